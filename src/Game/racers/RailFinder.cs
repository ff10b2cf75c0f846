using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

/// <summary>
/// A racer's ground probe: every physics step it casts a ray straight down from <see cref="rayPos"/> against the
/// layers of <see cref="railRayLayer"/> into a fixed 10-slot buffer and keeps the first and last hits of the last
/// ray that found anything.
/// </summary>
public class RailFinder : Behaviour
{
    public Transform? rayPos;
    public int railRayLayer;

    private readonly RaycastHit[] _hits = new RaycastHit[10];
    private int raycastHitCount;
    private RaycastHit _firstHit;
    private RaycastHit _lastHit;
    private bool reportedMissingOrigin;

    public int RaycastHitCount => raycastHitCount;

    public bool HasHit => raycastHitCount > 0;

    /// <summary>The buffer itself; only the first <see cref="RaycastHitCount"/> slots belong to the last ray.</summary>
    public RaycastHit[] Hits => _hits;

    public RaycastHit FirstHit => _firstHit;

    public RaycastHit LastHit => _lastHit;

    protected override void FixedUpdate()
    {
        if (rayPos is null)
        {
            if (!reportedMissingOrigin)
            {
                reportedMissingOrigin = true;
                Log.Error($"The ground probe '{Name}' has no ray origin.");
            }

            return;
        }

        raycastHitCount = Physics.RaycastNonAlloc(rayPos.Position, new Vector3(0f, -1f, 0f), _hits, float.MaxValue, railRayLayer);
        if (raycastHitCount > 0)
        {
            _firstHit = _hits[0];
            _lastHit = _hits[raycastHitCount - 1];
        }
    }
}
