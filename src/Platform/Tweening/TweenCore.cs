using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. A core is reused once killed; its generation
/// goes up at every kill so that handles to its earlier life stop controlling it.
/// Values of every kind are kept as a <see cref="Vector4"/> (x for a float, xyzw for a quaternion)
/// so one core type serves them all without boxing.
/// </summary>
internal sealed class TweenCore(TweenRunner runner)
{
    // Room for a short sequence from the start (the trophy's at a win has six steps): a pooled core turned sequence for the first time would otherwise
    // grow its list in the middle of a race, pickup after pickup, until every core in the pool had been one.
    public readonly List<SequenceItem> Items = new(8);
    public readonly TweenRunner Runner = runner;

    public int Generation;
    public TweenProperty Property = TweenProperty.Sequence;
    public RotateMode RotateMode;
    public object? Getter;
    public object? Setter;
    public Transform? Transform;
    public object? Target;

    // The end as asked for (for punches and added turns: the amount), then the values fixed at the first run.
    public Vector4 Request;
    public Vector4 Start;
    public Vector4 End;
    public Vector4 Change;
    public double RequestD;
    public double StartD;
    public double EndD;
    public double ChangeD;

    public float Duration;
    public float Delay;
    public Ease Ease;
    public AnimationCurve? Curve;
    public int Loops;
    public LoopType LoopType;
    public bool Independent;
    public bool AutoKill;
    public int Vibrato;
    public float Elasticity;
    public Action? CompleteCallback;
    public Action? UpdateCallback;
    public Action? KillCallback;

    public bool Active;
    public bool Free;
    public bool Playing;
    public bool Started;
    public bool Completed;
    public double DelayElapsed;
    public double Elapsed;
    public int CreatedFrame;
    public int AppliedLoop;
    public TweenCore? Parent;

    // As a child of a sequence: the local time it was last shown at.
    public bool ShownInParent;
    public double ShownAt;

    // As a sequence.
    public float SequenceDuration;
    public float LastPlacedAt;
    public double SequencePosition;
    public int SequenceLoop;

    public bool IsSequence => Property == TweenProperty.Sequence;

    /// <summary>Rounds it plays: a child of a sequence cannot loop for ever, so an endless one plays once.</summary>
    public int EffectiveLoops => Loops < 0 && Parent is not null ? 1 : Loops;

    public float LoopDuration => IsSequence ? SequenceDuration : Duration;

    /// <summary>Delay and every round: the span a child takes up in its sequence.</summary>
    public double Span => Delay + ((double)LoopDuration * Math.Max(1, EffectiveLoops));

    public bool IsTargetGone =>
        Target is EngineObject { IsDestroyed: true } or Material { IsDisposed: true } || Transform is { IsDestroyed: true };

    public void Begin(TweenProperty property, int frame)
    {
        Property = property;
        Active = true;
        Free = false;
        Playing = true;
        Ease = property == TweenProperty.Sequence ? Ease.Linear : Easing.Default;
        Loops = 1;
        AutoKill = true;
        CreatedFrame = frame;
        SequencePosition = -1;
    }

    /// <summary>Clears every reference and all state so the pool holds nothing alive.</summary>
    public void Reset()
    {
        Items.Clear();
        Getter = null;
        Setter = null;
        Transform = null;
        Target = null;
        Curve = null;
        CompleteCallback = null;
        UpdateCallback = null;
        KillCallback = null;
        Parent = null;
        Request = Start = End = Change = default;
        RequestD = StartD = EndD = ChangeD = 0;
        Duration = Delay = 0f;
        RotateMode = RotateMode.Fast;
        LoopType = LoopType.Restart;
        Independent = false;
        Vibrato = 0;
        Elasticity = 0f;
        Active = Playing = Started = Completed = false;
        DelayElapsed = Elapsed = 0;
        AppliedLoop = 0;
        ShownInParent = false;
        ShownAt = 0;
        SequenceDuration = LastPlacedAt = 0f;
        SequencePosition = -1;
        SequenceLoop = 0;
    }

    /// <summary>One frame of a top-level tween.</summary>
    public void Advance(float dt)
    {
        if (!Started)
        {
            if (DelayElapsed < Delay)
            {
                DelayElapsed += dt;
                if (DelayElapsed < Delay)
                {
                    return;
                }

                dt = (float)(DelayElapsed - Delay);
            }

            Startup();
        }

        Elapsed += dt;
        ShowTopLevel(forceEnd: false);
    }

    public void Complete()
    {
        if (!Active || Completed)
        {
            return;
        }

        if (!Started)
        {
            Startup();
        }

        ShowTopLevel(forceEnd: true);
    }

    public void Kill(bool silent)
    {
        if (!Active)
        {
            return;
        }

        Active = false;
        Playing = false;
        Generation++;
        Runner.OnKilled(this);
        if (!silent)
        {
            TweenRunner.Invoke(KillCallback, "kill");
        }

        if (IsSequence)
        {
            for (int i = 0; i < Items.Count; i++)
            {
                Items[i].Child?.Kill(silent);
            }
        }
    }

    /// <summary>Shows a child of a sequence at <paramref name="local"/> seconds of its own span.</summary>
    public void ShowInParent(double local)
    {
        double position;
        if (local < Delay)
        {
            if (!Started)
            {
                return;
            }

            position = 0;
        }
        else
        {
            if (!Started)
            {
                Startup();
            }

            position = local - Delay;
        }

        Elapsed = position;
        bool end = Show(position, forceEnd: false);
        TweenRunner.Invoke(UpdateCallback, "update");
        if (end && !Completed)
        {
            Completed = true;
            TweenRunner.Invoke(CompleteCallback, "completion");
        }
        else if (!end)
        {
            Completed = false;
        }
    }

    private void ShowTopLevel(bool forceEnd)
    {
        bool end = Show(Elapsed, forceEnd);
        if (!Active)
        {
            return;
        }

        TweenRunner.Invoke(UpdateCallback, "update");
        if (!end || !Active)
        {
            return;
        }

        Completed = true;
        Playing = false;
        TweenRunner.Invoke(CompleteCallback, "completion");
        if (AutoKill)
        {
            Kill(silent: false);
        }
    }

    /// <summary>Reads the start values: at the first run after the delay, not at creation.</summary>
    private void Startup()
    {
        Started = true;
        Property.Startup(this);
    }

    /// <summary>Shows the tween at <paramref name="position"/> seconds after its delay; true when that is its end.</summary>
    private bool Show(double position, bool forceEnd)
    {
        double d = LoopDuration;
        int loops = EffectiveLoops;
        bool endless = loops < 0;
        bool end = forceEnd;
        int k;
        double local;
        if (!endless && position >= d * loops)
        {
            end = true;
        }

        if (d <= 0)
        {
            k = endless ? 0 : loops - 1;
            local = d;
            end = !endless || forceEnd;
        }
        else if (end)
        {
            k = endless ? Math.Max(0, (int)Math.Min(Math.Ceiling(position / d) - 1, int.MaxValue)) : loops - 1;
            local = d;
            Elapsed = (k + 1) * d;
        }
        else
        {
            k = (int)Math.Min(Math.Floor(position / d), int.MaxValue);
            local = position - (k * d);
        }

        if (LoopType == LoopType.Yoyo && (k & 1) == 1)
        {
            local = d - local;
        }

        float t = d > 0 ? (float)(local / d) : 1f;
        float eased = Curve is null ? Easing.Evaluate(Ease, t) : Easing.Evaluate(Curve, t);
        if (IsSequence)
        {
            SequenceTimeline.Show(this, k, eased == 1f ? d : eased * d);
        }
        else
        {
            if (LoopType == LoopType.Incremental && k != AppliedLoop)
            {
                Property.Shift(this, k - AppliedLoop);
                AppliedLoop = k;
            }

            Property.Apply(this, eased);
        }

        return end;
    }
}
