using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

namespace Corlath;

/// <summary>
/// A chain of small bodies made from one template when the rope is created: laid from the rope's position in
/// steps of <see cref="interval"/> along the world axes (the rope's own rotation does not turn it), each joined
/// by the template's joint to the one before, the first joined to nothing. Physics then swings it.
/// </summary>
public class Rope : Behaviour
{
    /// <summary>One fragment: a template whose root carries a body and a joint.</summary>
    public Template? fragmentTemplate;

    public int fragmentCount = 80;

    /// <summary>Offset from one fragment to the next, in world axes.</summary>
    public Vector3 interval = new(0f, 0f, 0.25f);

    private Body[] _fragments = [];

    /// <summary>The fragments' bodies, first to last; empty until the rope has been made, or when it could not be.</summary>
    public Body[] Fragments => _fragments;

    public int FragmentCount => fragmentCount;

    protected override void Awake() => Setup();

    // A kinematic template still makes a swinging rope: every fragment is simulated, every frame.
    protected override void Update()
    {
        var fragments = _fragments;
        for (int i = 0; i < fragments.Length; i++)
        {
            var fragment = fragments[i];
            if (EngineObject.Exists(fragment))
            {
                fragment.IsKinematic = false;
            }
        }
    }

    private void Setup()
    {
        if (fragmentCount < 1)
        {
            Log.Error($"Rope on '{Name}' needs at least one fragment but has {fragmentCount}, so no rope is made.");
            return;
        }

        if (fragmentTemplate is null)
        {
            Log.Error($"Rope on '{Name}' has no fragment template, so no rope is made.");
            return;
        }

        var fragments = new Body[fragmentCount];
        var rope = Transform;
        var p = rope.Position;
        for (int i = 0; i < fragmentCount; i++)
        {
            var fragment = EngineObject.Instantiate(fragmentTemplate, p, Quaternion.Identity);
            var body = fragment.GetComponent<Body>();
            var joint = fragment.GetComponent<Joint>();
            if (body is null || joint is null)
            {
                Log.Error($"Rope on '{Name}' has a fragment template without a body and a joint on its root, so no rope is made.");
                EngineObject.DestroyImmediate(fragment);
                for (int j = 0; j < i; j++)
                {
                    EngineObject.DestroyImmediate(fragments[j].GameObject);
                }

                return;
            }

            fragments[i] = body;
            fragment.Transform.SetParent(rope, true);
            if (i > 0)
            {
                joint.ConnectedBody = fragments[i - 1];
            }
            else
            {
                // Switched off at once so that not even one physics step before the removal ties it to the world.
                joint.Enabled = false;
                EngineObject.Destroy(joint);
            }

            p += interval;
        }

        _fragments = fragments;
    }
}
