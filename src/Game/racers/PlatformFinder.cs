using Platform.Core;
using Platform.Simulation;

/// <summary>
/// Looks ahead for platforms: each physics step (while <see cref="enableSearch"/> is set) it sweeps a sphere from
/// the object along a fixed world offset and keeps whether it hit anything and the object of the first hit.
/// </summary>
public class PlatformFinder : Behaviour
{
    public int targetLayerMask;
    public Vector3 searchOffset = new(0f, 0f, 5f);
    public bool enableSearch = true;
    public float searchRadius = 10f;

    private readonly RaycastHit[] raycastResult = new RaycastHit[10];
    private GameObject? firstTarget;
    private bool hasTarget;

    /// <summary>The object of the first hit of the last cast that hit anything.</summary>
    public GameObject? FirstTarget => firstTarget;

    /// <summary>The whole 10-slot buffer, including slots left from earlier casts beyond the last cast's hits.</summary>
    public RaycastHit[] Targets => raycastResult;

    public bool HasTarget => hasTarget;

    /// <summary>Casts once now and returns the buffer.</summary>
    public RaycastHit[] SearchForTargets()
    {
        LookForTargets();
        return raycastResult;
    }

    protected override void FixedUpdate()
    {
        if (enableSearch)
        {
            LookForTargets();
        }
    }

    private void LookForTargets()
    {
        // World axes: the object's rotation does not turn the search.
        float distance = searchOffset.Length();
        var direction = distance > 0f ? searchOffset / distance : Vector3.Zero;
        int count = Physics.SphereCastNonAlloc(Transform.Position, searchRadius, direction, raycastResult, distance, targetLayerMask);
        hasTarget = count != 0;
        if (hasTarget && raycastResult[0].Collider is { } hit)
        {
            firstTarget = hit.AttachedBody is { } body ? body.GameObject : hit.GameObject;
        }
    }
}
