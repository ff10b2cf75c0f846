using Platform.Mathematics;

namespace Platform.Tweening;

/// <summary>
/// A handle to a timeline of tweens and callbacks played as one tween (see <see cref="Tween"/> for the
/// handle rules; it converts to one, so it can be stored, killed or nested like any tween). Items are
/// placed at times: <see cref="Append"/> at the current end, <see cref="Join"/> at the start of the item
/// placed last, <see cref="Insert"/> at a given time. The duration is the end of the last item. Its own
/// ease (linear unless set) and loops act on the whole timeline; callbacks run when it passes their time
/// going forward. A nested tween's start values are read when the timeline first reaches it.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween handle;

    internal Sequence(TweenCore core) => handle = new Tween(core);

    public bool IsActive => handle.IsActive;

    public bool IsPlaying => handle.IsPlaying;

    public bool IsComplete => handle.IsComplete;

    public float Elapsed => handle.Elapsed;

    public float Duration => handle.Duration;

    public static implicit operator Tween(Sequence sequence) => sequence.handle;

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    public Tween ToTween() => handle;

    /// <summary>Adds the tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (handle.Live is { } core)
        {
            Place(core, core.SequenceDuration, tween);
        }

        return this;
    }

    /// <summary>Adds the tween at the time of the item placed last, so the two run together.</summary>
    public Sequence Join(Tween tween)
    {
        if (handle.Live is { } core)
        {
            Place(core, core.LastPlacedAt, tween);
        }

        return this;
    }

    /// <summary>Adds the tween at <paramref name="atTime"/> seconds from the start of the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime, nameof(atTime));
        if (handle.Live is { } core)
        {
            Place(core, atTime, tween);
        }

        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        if (handle.Live is { } core)
        {
            core.LastPlacedAt = core.SequenceDuration;
            core.SequenceDuration += seconds;
        }

        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the start: everything placed so far moves later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        if (handle.Live is { } core)
        {
            var items = core.Items;
            for (int i = 0; i < items.Count; i++)
            {
                items[i] = items[i].ShiftedBy(seconds);
            }

            core.SequenceDuration += seconds;
            core.LastPlacedAt += seconds;
        }

        return this;
    }

    /// <summary>Adds a callback at the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (handle.Live is { } core)
        {
            core.Items.Add(new SequenceItem(core.SequenceDuration, null, callback));
            core.LastPlacedAt = core.SequenceDuration;
        }

        return this;
    }

    /// <summary>Adds a callback at <paramref name="atTime"/> seconds (the timeline grows to reach it).</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        CheckTime(atTime, nameof(atTime));
        ArgumentNullException.ThrowIfNull(callback);
        if (handle.Live is { } core)
        {
            core.Items.Add(new SequenceItem(atTime, null, callback));
            core.LastPlacedAt = atTime;
            core.SequenceDuration = Math.Max(core.SequenceDuration, atTime);
        }

        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        handle.SetEase(ease);
        return this;
    }

    public Sequence SetEase(AnimationCurve curve)
    {
        handle.SetEase(curve);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        handle.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        handle.SetLoops(loops, loopType);
        return this;
    }

    public Sequence SetUpdate(bool independentOfTimeScale)
    {
        handle.SetUpdate(independentOfTimeScale);
        return this;
    }

    public Sequence SetAutoKill(bool autoKill)
    {
        handle.SetAutoKill(autoKill);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        handle.SetTarget(target);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        handle.OnComplete(callback);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        handle.OnUpdate(callback);
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        handle.OnKill(callback);
        return this;
    }

    /// <summary>Ends the sequence and every tween in it; with <paramref name="complete"/> everything jumps to its end first.</summary>
    public void Kill(bool complete = false) => handle.Kill(complete);

    public void Complete() => handle.Complete();

    public void Pause() => handle.Pause();

    public void Play() => handle.Play();

    public bool Equals(Sequence other) => handle.Equals(other.handle);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => handle.GetHashCode();

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "A time in a sequence is a finite number of seconds, 0 or more.");
        }
    }

    private static void Place(TweenCore core, float at, Tween tween)
    {
        // A killed tween is left out, like every other call on a stale handle.
        if (tween.Live is not { Active: true } child)
        {
            return;
        }

        if (ReferenceEquals(child, core) || child.Parent is not null || child.Runner != core.Runner)
        {
            throw new ArgumentException("The tween is already part of a sequence (or is this sequence).", nameof(tween));
        }

        for (var p = core.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, child))
            {
                throw new ArgumentException("A sequence cannot be nested inside itself.", nameof(tween));
            }
        }

        core.Runner.Nest(child, core);
        core.Items.Add(new SequenceItem(at, child, null));
        core.LastPlacedAt = at;
        core.SequenceDuration = (float)Math.Max(core.SequenceDuration, at + child.Span);
    }
}
