using Platform.Core;
using Platform.Simulation;
using Platform.Tweening;

namespace Content.Templates;

/// <summary>
/// Brings the opponent back onto the course when it has left it. The catch-up move only acts when the opponent is
/// far behind the player; an opponent that fell off ahead of or beside the player kept falling, passed under the
/// finish line and never arrived, so the race never ended. Once its ground probe has found no ground for longer
/// than any jump or bounce lasts, it is moved back onto its own lane, at the course under where it is, or just
/// before the finish line when it is already past it.
/// </summary>
public sealed class OpponentRecovery : Behaviour
{
    public RailFinder? railFinder;
    public Body? body;
    public Transform? finishLine;
    public int platformLayerMask;

    /// <summary>Game seconds without ground before the opponent counts as off the course.</summary>
    public float airSecondsToRecover = 2f;

    /// <summary>Height of the landing spot above the course surface, as for the catch-up move.</summary>
    public float yOffsetToPlatform = 1.25f;

    public float finishMargin = 1f;

    public float moveDuration = 0.2f;

    private readonly RaycastHit[] hits = new RaycastHit[4];
    private float airTime;

    /// <summary>How often the opponent has been brought back in this race.</summary>
    public int Recoveries { get; private set; }

    protected override void Update()
    {
        if (railFinder is null || body is null || body.IsKinematic || railFinder.HasHit)
        {
            airTime = 0f;
            return;
        }

        airTime += Time.DeltaTime;
        if (airTime <= airSecondsToRecover)
        {
            return;
        }

        airTime = 0f;
        var own = Transform.Position;
        float z = own.Z;
        if (finishLine is not null)
        {
            z = MathF.Min(z, finishLine.Position.Z - finishMargin);
        }

        // Straight down from high above onto the course pieces of its own lane only.
        var origin = new Vector3(own.X, 10000f, z);
        if (Physics.BoxCastNonAlloc(origin, new Vector3(0.5f, 300f, 1f), new Vector3(0f, -1f, 0f), hits, Quaternion.Identity, float.MaxValue, platformLayerMask) == 0)
        {
            return;
        }

        var spot = new Vector3(own.X, hits[0].Point.Y + yOffsetToPlatform, hits[0].Point.Z);
        Recoveries++;
        body.Velocity = Vector3.Zero;
        Tweens.Kill(Transform, complete: true);
        Transform.DoMove(spot, moveDuration);
    }
}
