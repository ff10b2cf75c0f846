using Platform.Core;
using Platform.Events;
using Platform.Simulation;

namespace Quendral.Softy;

/// <summary>
/// A soft body: when created it welds every fragment among its descendants to the fragments within
/// <see cref="raycastRadius"/> of it, so physics holds them together as one deformable whole. Broken-off
/// fragments move under the top-level holder "Broken Fragments", which the shape never destroys.
/// <para>The fragments and their colliders must exist and be active when the shape is created: content lays
/// them out first and adds the shape afterwards.</para>
/// </summary>
public class SoftyShape : Behaviour
{
    private const int BufferSize = 15;

    public float raycastRadius = 0.2f;

    public int softyFragmentMask;

    [NonSerialized]
    public List<SoftyFragment> fragments = [];

    [NonSerialized]
    public Collider?[] raycastBuffer = new Collider?[BufferSize];

    [NonSerialized]
    public GameObject? brokenFragmentsParent;

    public SoftyBreakArgEvent OnBreakAnyFragment = new();

    public GameEvent OnAllFragmentsBroken = new();

    [NonSerialized]
    private Action<SoftyFragment>? breakListener;

    public List<SoftyFragment> Fragments => fragments;

    /// <summary>Breaks off every fragment still in the shape.</summary>
    public void BreakAllFragments()
    {
        if (fragments is null || fragments.Count == 0)
        {
            return;
        }

        var copy = fragments.ToArray();
        foreach (var fragment in copy)
        {
            // A run-time re-layout or a scene unload may have destroyed pieces since the shape was made.
            if (EngineObject.Exists(fragment))
            {
                fragment.BreakAllJoints();
            }
        }
    }

    protected override void Awake()
    {
        SetupFragments();
        ConnectFragments();
    }

    private void SetupFragments()
    {
        brokenFragmentsParent = new GameObject("Broken Fragments");
        fragments = [];
        GameObject.GetComponentsInChildren(false, fragments);
        breakListener ??= OnAnyFragmentBreak;
        foreach (var fragment in fragments)
        {
            fragment.ConnectToSoftyShape(this);
            fragment.OnBreak.AddListener(breakListener);
        }
    }

    private void ConnectFragments()
    {
        foreach (var fragment in fragments)
        {
            HandleFragmentConnections(fragment);
        }
    }

    private void HandleFragmentConnections(SoftyFragment softyFragment) =>
        softyFragment.ConnectToSoftyFragments(CalculateNearFragments(softyFragment));

    // The candidates are listed before any weld is made, so a neighbour with several colliders in range is
    // listed, and welded, once per collider.
    private List<SoftyFragment> CalculateNearFragments(SoftyFragment softyFragment)
    {
        var near = new List<SoftyFragment>();
        ResetRaycastBuffer();
        int count = Physics.OverlapSphereNonAlloc(softyFragment.Transform.Position, raycastRadius, raycastBuffer, softyFragmentMask);
        if (count == 0)
        {
            return near;
        }

        foreach (var collider in raycastBuffer)
        {
            if (collider is null)
            {
                continue;
            }

            var candidate = collider.GetComponentInParent<SoftyFragment>();
            if (candidate is null || ReferenceEquals(candidate, softyFragment) || candidate.HasConnection(softyFragment)
                || !ReferenceEquals(candidate.SoftyShape, softyFragment.SoftyShape))
            {
                continue;
            }

            near.Add(candidate);
        }

        return near;
    }

    private void ResetRaycastBuffer()
    {
        if (raycastBuffer is null || raycastBuffer.Length != BufferSize)
        {
            raycastBuffer = new Collider?[BufferSize];
            return;
        }

        Array.Clear(raycastBuffer);
    }

    private void OnAnyFragmentBreak(SoftyFragment fragment)
    {
        fragments.Remove(fragment);
        if (EngineObject.Exists(brokenFragmentsParent))
        {
            fragment.Transform.SetParent(brokenFragmentsParent!.Transform, true);
        }

        OnBreakAnyFragment.Invoke(fragment);
        if (fragments.Count == 0)
        {
            OnAllFragmentsBroken.Invoke();
        }
    }
}
