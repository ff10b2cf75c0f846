using Corlath;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

/// <summary>
/// Connects a joint on its object to the fragment at a fraction of a rope's length. The joint takes its relation
/// to the fragment while the object stands on it, so physics then draws the object onto the fragment.
/// </summary>
public class RopeJointAttacher : Behaviour
{
    public Rope? rope;

    /// <summary>Where along the rope: 0 the first fragment, 1 the last.</summary>
    public float ropeAttachPos = 1f;

    /// <summary>The joint whose connected body becomes the fragment.</summary>
    public Joint? ownJoint;

    private Body? _ropeFragment;
    private Transform? _transform;

    /// <summary>The fragment chosen by the last successful <see cref="Attach"/>, or null.</summary>
    public Body? RopeFragment => _ropeFragment;

    public void Attach(Rope? attachRope, float attachPos)
    {
        if (attachRope is null)
        {
            return;
        }

        rope = attachRope;
        ropeAttachPos = RopeFraction.Clamp(attachPos, "RopeJointAttacher", Name);
        if (ownJoint is null)
        {
            Log.Error($"RopeJointAttacher on '{Name}' has no joint of its own to connect to the rope.");
            return;
        }

        var fragments = attachRope.Fragments;
        if (fragments.Length == 0)
        {
            return;
        }

        var own = _transform ?? Transform;
        var p0 = own.Position;
        _ropeFragment = fragments[RopeFraction.Index(fragments.Length, ropeAttachPos)];
        own.Position = _ropeFragment.Transform.Position;
        ownJoint.ConnectedBody = _ropeFragment;
        own.Position = p0;
    }

    protected override void Awake() => _transform = Transform;

    protected override void Start() => Attach(rope, ropeAttachPos);
}
