using Platform.Core;
using Platform.Logging;
using Platform.Simulation;

namespace Quendral.Softy;

/// <summary>
/// One weld between two fragments: a fixed joint on <see cref="fragmentA"/>'s object that holds
/// <see cref="fragmentB"/>'s body. Both fragments list the same record, so the joint is destroyed once, by
/// whichever of the two breaks off first.
/// </summary>
public sealed class SoftyJoint
{
    public FixedJoint? joint;

    public SoftyFragment fragmentA;

    public SoftyFragment fragmentB;

    public SoftyJointConfig? config;

    public bool isJointAlive;

    /// <summary>Welds <paramref name="fragmentA"/> to <paramref name="fragmentB"/> at once, with <paramref name="config"/>'s settings.</summary>
    public SoftyJoint(SoftyFragment fragmentA, SoftyFragment fragmentB, SoftyJointConfig? config)
    {
        this.fragmentA = fragmentA;
        this.fragmentB = fragmentB;
        this.config = config;
        if (!EngineObject.Exists(fragmentA) || !EngineObject.Exists(fragmentB))
        {
            Log.Error("A soft-body weld needs two live fragments.");
            return;
        }

        var settings = config ?? new SoftyJointConfig();
        if (config is null)
        {
            Log.Error($"Fragment '{fragmentA.GameObject.Name}' has no joint configuration; its weld uses the defaults.");
        }

        joint = fragmentA.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = fragmentB.Body;
        joint.EnableCollision = settings.enableSelfCollision;
        joint.EnablePreprocessing = settings.enablePreprocessing;
        if (settings.canBreak)
        {
            joint.BreakForce = settings.breakForce;
            joint.BreakTorque = settings.breakTorque;
        }

        isJointAlive = true;
    }

    /// <summary>True when this weld joins the two fragments, in either order.</summary>
    public bool HasConnection(SoftyFragment a, SoftyFragment b) =>
        (ReferenceEquals(fragmentA, a) && ReferenceEquals(fragmentB, b)) || (ReferenceEquals(fragmentA, b) && ReferenceEquals(fragmentB, a));

    /// <summary>True when the weld names <paramref name="fragment"/> on either side.</summary>
    public bool HasFragment(SoftyFragment fragment) => ReferenceEquals(fragmentA, fragment) || ReferenceEquals(fragmentB, fragment);

    /// <summary>Ends the weld once. A joint that physics already broke and removed is gone: nothing is left to destroy.</summary>
    public void BreakConnection()
    {
        if (!isJointAlive)
        {
            return;
        }

        isJointAlive = false;
        if (EngineObject.Exists(joint))
        {
            EngineObject.Destroy(joint);
        }
    }
}
