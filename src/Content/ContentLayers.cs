using Platform.Simulation;

namespace Content;

/// <summary>The object layers of the game's content and which of them collide.</summary>
public static class ContentLayers
{
    public const int Default = 0;

    /// <summary>Course surfaces: what the ground probe, the casts and the wheels' ground relays see.</summary>
    public const int Ground = 8;

    public const int PlayerWheel = 9;

    public const int EnemyWheel = 10;

    public const int Vehicle = 11;

    /// <summary>Pickups, hazards, the finish and the gates.</summary>
    public const int Interactable = 12;

    public const int Props = 13;

    /// <summary>
    /// The crates' own layer. A tumbling crate that slid under a vehicle's body held it up on a corner, the wheel
    /// spinning free above the deck for good: crates meet the wheels, which push them about, and not the bodies.
    /// </summary>
    public const int Crates = 14;

    public const int GroundMask = 1 << Ground;

    /// <summary>Wheels do not collide with vehicles, so a big drawn wheel may pass through its own or the other racer's body.</summary>
    public static void ApplyCollisionMatrix()
    {
        Physics.IgnoreLayerCollision(PlayerWheel, Vehicle);
        Physics.IgnoreLayerCollision(EnemyWheel, Vehicle);
        Physics.IgnoreLayerCollision(Vehicle, Crates);
    }
}
