using Platform.Core;

namespace Content.Scenes;

/// <summary>
/// Where the race cameras look: the player's vehicle, except that it goes no lower than a little under the
/// height at which the vehicle last had ground beneath it. A vehicle that falls off the course drops out of
/// the picture while the cameras keep to the course, instead of following it down under the terrain.
/// </summary>
public sealed class CameraFollowTarget : Behaviour
{
    public Transform? target;

    /// <summary>The vehicle's ground probe; without one the target follows the vehicle all the way.</summary>
    public RailFinder? ground;

    /// <summary>How far below its last grounded height the target still follows a falling vehicle.</summary>
    public float fallAllowance = 2f;

    private float lowest = float.NegativeInfinity;

    /// <summary>Puts the target where it belongs now; the builders call it once so the first frame is framed already.</summary>
    public void Snap()
    {
        if (target is null)
        {
            return;
        }

        var position = target.Position;
        if (ground is null || ground.HasHit || float.IsNegativeInfinity(lowest))
        {
            lowest = position.Y - fallAllowance;
        }

        Transform.Position = new Vector3(position.X, MathF.Max(position.Y, lowest), position.Z);
    }

    protected override void Update() => Snap();
}
