using Platform.Core;

namespace Platform.Splines;

/// <summary>
/// Base of everything built from a <see cref="Spline"/>: the spline calls <see cref="Build"/> on every rebuild.
/// The consumer works on the part of the spline between <see cref="ClipFrom"/> and <see cref="ClipTo"/>
/// (fractions 0..1); changing either rebuilds the consumer alone, at once, and setting one to the value it has
/// builds nothing (a reveal tweens both ends every frame, one of them often from a value to itself).
/// <para>A consumer signs up with its spline when it wakes (with none set, it takes the nearest spline on its
/// object or its ancestors) and leaves when it is destroyed; a subclass that overrides <c>Awake</c> or
/// <c>OnDestroy</c> calls the base first.</para>
/// </summary>
public abstract class SplineUser : Behaviour
{
    private Spline? spline;
    private double clipFrom;
    private double clipTo = 1;

    [NonSerialized]
    private Spline? signedUpWith;

    public Spline? Spline
    {
        get => spline;
        set
        {
            if (ReferenceEquals(spline, value))
            {
                return;
            }

            spline = value;
            if (awoken)
            {
                SignUp();
                Rebuild();
            }
        }
    }

    /// <summary>Start of the range this consumer uses, a fraction 0..1.</summary>
    public double ClipFrom
    {
        get => clipFrom;
        set => SetClipRange(value, clipTo);
    }

    /// <summary>End of the range this consumer uses, a fraction 0..1.</summary>
    public double ClipTo
    {
        get => clipTo;
        set => SetClipRange(clipFrom, value);
    }

    /// <summary>Sets both ends of the range and rebuilds once.</summary>
    public void SetClipRange(double from, double to)
    {
        double f = Clamp01(from);
        double t = Clamp01(to);
        if (f == clipFrom && t == clipTo)
        {
            return;
        }

        clipFrom = f;
        clipTo = t;
        Rebuild();
    }

    /// <summary>Runs this consumer's build step now, if it has a live spline.</summary>
    public void Rebuild()
    {
        if (Exists(spline) && !IsDestroyed)
        {
            Build();
        }
    }

    internal void RunBuild()
    {
        if (!IsDestroyed)
        {
            Build();
        }
    }

    /// <summary>Builds this consumer from <see cref="Spline"/>; called on every rebuild of the spline.</summary>
    protected virtual void Build()
    {
    }

    protected internal override void Awake()
    {
        spline ??= GetComponentInParent<Spline>(true);

        SignUp();
    }

    protected internal override void OnDestroy()
    {
        if (Exists(signedUpWith))
        {
            signedUpWith!.RemoveUser(this);
        }

        signedUpWith = null;
    }

    private static double Clamp01(double value) => double.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);

    private void SignUp()
    {
        if (!ReferenceEquals(signedUpWith, spline))
        {
            signedUpWith?.RemoveUser(this);
            signedUpWith = null;
        }

        if (Exists(spline))
        {
            spline!.AddUser(this);
            signedUpWith = spline;
        }
    }
}
