using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

/// <summary>
/// Keeps a piece's body and colliders live only while the player's vehicle is near along the race direction:
/// farther away the body is kinematic and the colliders are off, so loose props cost nothing until reached.
/// </summary>
public sealed class PhysicCulling : Behaviour
{
    public Body? body;

    public string playerTag = "Player";

    /// <summary>Reach while this object is ahead of the player or level with it.</summary>
    public float positiveDistTolerance = 15f;

    /// <summary>Reach while this object is behind the player.</summary>
    public float negativeDistanceTolerance = 5f;

    /// <summary>Game seconds since the start of the run before culling begins.</summary>
    public float delay = 1f;

    private Collider[] colliders = [];
    private GameObject? player;

    protected override void Awake()
    {
        colliders = GameObject.GetComponentsInChildren<Collider>(false);
        player = GameObject.FindWithTag(playerTag);
        if (body is null)
        {
            Log.Error($"The physics culling on '{GameObject.Name}' has no body to switch, so it does nothing.");
        }
    }

    protected override void Update()
    {
        if (Time.TimeSinceStart < delay || !Exists(player) || !Exists(body))
        {
            return;
        }

        float d = Transform.Position.Z - player!.Transform.Position.Z;
        float reach = d >= 0f ? positiveDistTolerance : negativeDistanceTolerance;
        bool active = MathF.Abs(d) < reach;
        if (body!.IsKinematic && !active)
        {
            return;
        }

        body.IsKinematic = !active;
        foreach (var collider in colliders)
        {
            if (Exists(collider))
            {
                collider.Enabled = active;
            }
        }
    }
}
