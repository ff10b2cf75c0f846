using Corlath;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

/// <summary>
/// Fastens its object to the fragment at a fraction of a rope's length, every physics step: dynamic, the fragment
/// is pinned to the object's pose; static, the object rides on the fragment. Whichever body is moved by hand is
/// frozen on every axis so physics leaves it be; a later <see cref="Attach"/> unfreezes nothing.
/// </summary>
public class RopeAttacher : Behaviour
{
    public Rope? rope;

    /// <summary>Where along the rope: 0 the first fragment, 1 the last.</summary>
    public float ropeAttachPos = 1f;

    /// <summary>True: the fragment follows the object; false: the object follows the fragment.</summary>
    public bool isDynamic;

    private Body? _body;
    private Body? _ropeFragment;
    private Transform? _transform;

    /// <summary>The fragment chosen by the last successful <see cref="Attach"/>, or null.</summary>
    public Body? RopeFragment => _ropeFragment;

    public void Attach(Rope? attachRope, float attachPos, bool dynamic)
    {
        if (attachRope is null)
        {
            return;
        }

        rope = attachRope;
        isDynamic = dynamic;
        ropeAttachPos = RopeFraction.Clamp(attachPos, "RopeAttacher", Name);
        var fragments = attachRope.Fragments;
        if (fragments.Length == 0)
        {
            return;
        }

        _ropeFragment = fragments[RopeFraction.Index(fragments.Length, ropeAttachPos)];
        if (isDynamic)
        {
            InitDynamicAttachment();
        }
        else
        {
            InitStaticAttachment();
        }
    }

    protected override void Awake()
    {
        _transform = Transform;
        _body = GetComponent<Body>();
    }

    protected override void Start() => Attach(rope, ropeAttachPos, isDynamic);

    protected override void FixedUpdate()
    {
        if (!EngineObject.Exists(_ropeFragment))
        {
            return;
        }

        if (isDynamic)
        {
            HandleDynamicAttachment();
        }
        else
        {
            HandleStaticAttachment();
        }
    }

    private void InitDynamicAttachment() => _ropeFragment!.Constraints = BodyConstraints.FreezeAll;

    private void InitStaticAttachment()
    {
        if (_body is null)
        {
            Log.Error($"RopeAttacher on '{Name}' rides on the rope without a body of its own, so it follows by its transform and freezes nothing.");
            return;
        }

        _body.Constraints = BodyConstraints.FreezeAll;
    }

    private void HandleDynamicAttachment()
    {
        var fragment = _ropeFragment!.Transform;
        fragment.Position = _transform!.Position;
        fragment.Rotation = _transform.Rotation;
    }

    private void HandleStaticAttachment()
    {
        _transform!.Position = _ropeFragment!.Position;
        _transform.Rotation = _ropeFragment.Rotation;
    }
}
