using Platform.Core;
using Platform.Mathematics;
using Platform.UI;

namespace Platform.Tweening;

/// <summary>
/// What a pooled tween drives, and how: a value through a getter and a setter, a transform property, or
/// children. Each kind says in one place how its start is read, how a value is shown and how an incremental
/// round moves it on, so a new kind is one more entry here.
/// </summary>
internal abstract class TweenProperty
{
    public static readonly TweenProperty Float = new ValueKind<float>(static v => new Vector4(v, 0f, 0f, 0f), static v => v.X);
    public static readonly TweenProperty Double = new DoubleKind();
    public static readonly TweenProperty Vector2 = new ValueKind<Vector2>(static v => new Vector4(v, 0f, 0f), static v => new Vector2(v.X, v.Y));
    public static readonly TweenProperty Vector3 = new ValueKind<Vector3>(static v => new Vector4(v, 0f), TweenValues.Xyz);
    public static readonly TweenProperty Vector4 = new ValueKind<Vector4>(static v => v, static v => v);
    public static readonly TweenProperty Color = new ValueKind<Color>(static c => new Vector4(c.R, c.G, c.B, c.A), static v => new Color(v.X, v.Y, v.Z, v.W));
    public static readonly TweenProperty Quaternion = new QuaternionKind();

    public static readonly TweenProperty Position = new TransformKind(static t => new Vector4(t.Position, 0f), static (t, v) => t.Position = TweenValues.Xyz(v));
    public static readonly TweenProperty LocalPosition = new TransformKind(static t => new Vector4(t.LocalPosition, 0f), static (t, v) => t.LocalPosition = TweenValues.Xyz(v));
    public static readonly TweenProperty PositionX = new TransformKind(static t => new Vector4(t.Position.X, 0f, 0f, 0f), static (t, v) => t.Position = t.Position with { X = v.X });
    public static readonly TweenProperty PositionY = new TransformKind(static t => new Vector4(t.Position.Y, 0f, 0f, 0f), static (t, v) => t.Position = t.Position with { Y = v.X });
    public static readonly TweenProperty PositionZ = new TransformKind(static t => new Vector4(t.Position.Z, 0f, 0f, 0f), static (t, v) => t.Position = t.Position with { Z = v.X });
    public static readonly TweenProperty LocalScale = new TransformKind(static t => new Vector4(t.LocalScale, 0f), static (t, v) => t.LocalScale = TweenValues.Xyz(v));
    public static readonly TweenProperty Rotation = new RotationKind(world: true);
    public static readonly TweenProperty LocalRotation = new RotationKind(world: false);

    public static readonly TweenProperty RectLocalPosition = new RectKind(static r => r.LocalPosition, static (r, v) => r.LocalPosition = v);
    public static readonly TweenProperty RectAnchoredPosition = new RectKind(static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v);

    public static readonly TweenProperty PunchPosition = new PunchKind(static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);
    public static readonly TweenProperty PunchScale = new PunchKind(static t => t.LocalScale, static (t, v) => t.LocalScale = v);
    public static readonly TweenProperty PunchRotation = new PunchTurnKind();

    /// <summary>A sequence: its children do the work; it has no value of its own.</summary>
    public static readonly TweenProperty Sequence = new SequenceKind();

    /// <summary>Reads the start values, at the first run after the delay (not at creation).</summary>
    public virtual void Startup(TweenCore core)
    {
        core.Start = Read(core);
        core.End = core.Request;
        core.Change = core.End - core.Start;
    }

    /// <summary>Shows the value at <paramref name="eased"/> (0 the start, 1 the end).</summary>
    public abstract void Apply(TweenCore core, float eased);

    /// <summary>Moves start and end on by <paramref name="rounds"/> changes (an incremental loop).</summary>
    public virtual void Shift(TweenCore core, int rounds)
    {
        core.Start += core.Change * rounds;
        core.End += core.Change * rounds;
    }

    protected virtual Vector4 Read(TweenCore core) => default;
}

/// <summary>A value of type <typeparamref name="T"/> behind the tween's getter and setter, kept as a <see cref="Vector4"/>.</summary>
file sealed class ValueKind<T>(Func<T, Vector4> pack, Func<Vector4, T> unpack) : TweenProperty
{
    public override void Apply(TweenCore core, float eased) => ((Action<T>)core.Setter!)(unpack(core.Lerp(eased)));

    protected override Vector4 Read(TweenCore core) => pack(((Func<T>)core.Getter!)());
}

/// <summary>A double keeps its own precision, outside the <see cref="Vector4"/> fields.</summary>
file sealed class DoubleKind : TweenProperty
{
    public override void Startup(TweenCore core)
    {
        core.StartD = ((Func<double>)core.Getter!)();
        core.EndD = core.RequestD;
        core.ChangeD = core.EndD - core.StartD;
    }

    public override void Apply(TweenCore core, float eased) =>
        ((Action<double>)core.Setter!)(eased == 1f ? core.EndD : core.StartD + (core.ChangeD * eased));

    public override void Shift(TweenCore core, int rounds)
    {
        core.StartD += core.ChangeD * rounds;
        core.EndD += core.ChangeD * rounds;
    }
}

/// <summary>A rotation value: the shortest way between start and end, and a round adds the same turn again.</summary>
file sealed class QuaternionKind : TweenProperty
{
    public override void Apply(TweenCore core, float eased) => ((Action<Quaternion>)core.Setter!)(core.Slerp(eased));

    public override void Shift(TweenCore core, int rounds) => core.ShiftTurn(rounds, addTurn: false);

    protected override Vector4 Read(TweenCore core) => TweenValues.ToV4(((Func<Quaternion>)core.Getter!)());
}

/// <summary>A property of the tween's transform, read and written as a <see cref="Vector4"/>.</summary>
file sealed class TransformKind(Func<Transform, Vector4> read, Action<Transform, Vector4> write) : TweenProperty
{
    public override void Apply(TweenCore core, float eased) => write(core.Transform!, core.Lerp(eased));

    protected override Vector4 Read(TweenCore core) => read(core.Transform!);
}

// A UI rectangle's place, read and written through the rectangle the tween targets: no closure per tween.
file sealed class RectKind(Func<RectTransform, Vector2> read, Action<RectTransform, Vector2> write) : TweenProperty
{
    public override void Apply(TweenCore core, float eased)
    {
        var v = core.Lerp(eased);
        write((RectTransform)core.Target!, new Vector2(v.X, v.Y));
    }

    protected override Vector4 Read(TweenCore core) => new(read((RectTransform)core.Target!), 0f, 0f);
}

/// <summary>
/// The world or local rotation of the transform, turned as the tween's <see cref="RotateMode"/> says: the
/// short way to the Euler angles, through every degree of them, or adding them about the local axes.
/// </summary>
file sealed class RotationKind(bool world) : TweenProperty
{
    public override void Startup(TweenCore core)
    {
        var t = core.Transform!;
        var q = world ? t.Rotation : t.LocalRotation;
        switch (core.RotateMode)
        {
            case RotateMode.Fast:
                core.Start = TweenValues.ToV4(q);
                core.End = TweenValues.ToV4(Rotations.Euler(TweenValues.Xyz(core.Request)));
                break;
            case RotateMode.FastBeyond360:
                core.Start = new Vector4(world ? t.EulerAngles : t.LocalEulerAngles, 0f);
                core.End = core.Request;
                break;
            default:
                core.Start = TweenValues.ToV4(q);
                core.End = core.Request;
                break;
        }

        core.Change = core.End - core.Start;
    }

    public override void Apply(TweenCore core, float eased)
    {
        var rotation = core.RotateMode switch
        {
            RotateMode.FastBeyond360 => Rotations.Euler(TweenValues.Xyz(core.Lerp(eased))),
            RotateMode.LocalAxisAdd => eased == 0f
                ? TweenValues.ToQ(core.Start)
                : TweenValues.ToQ(core.Start) * Rotations.Euler(TweenValues.Xyz(core.Request) * eased),
            _ => core.Slerp(eased),
        };
        if (world)
        {
            core.Transform!.Rotation = rotation;
        }
        else
        {
            core.Transform!.LocalRotation = rotation;
        }
    }

    public override void Shift(TweenCore core, int rounds)
    {
        // Euler angles beyond a turn add up as plain numbers; the other modes add a turn.
        if (core.RotateMode == RotateMode.FastBeyond360)
        {
            base.Shift(core, rounds);
        }
        else
        {
            core.ShiftTurn(rounds, addTurn: core.RotateMode == RotateMode.LocalAxisAdd);
        }
    }
}

/// <summary>A swing of a local vector out by the punch and back: it has no change, so rounds do not move it on.</summary>
file sealed class PunchKind(Func<Transform, Vector3> read, Action<Transform, Vector3> write) : TweenProperty
{
    public override void Startup(TweenCore core)
    {
        base.Startup(core);
        core.Change = default;
    }

    public override void Apply(TweenCore core, float eased) =>
        write(core.Transform!, TweenValues.Xyz(core.Start) + (TweenValues.Xyz(core.Request) * core.Punch(eased)));

    public override void Shift(TweenCore core, int rounds)
    {
    }

    protected override Vector4 Read(TweenCore core) => new(read(core.Transform!), 0f);
}

/// <summary>A swing of the local rotation by the punch's Euler angles and back.</summary>
file sealed class PunchTurnKind : TweenProperty
{
    public override void Startup(TweenCore core)
    {
        base.Startup(core);
        core.Change = default;
    }

    public override void Apply(TweenCore core, float eased)
    {
        float f = core.Punch(eased);
        var q0 = TweenValues.ToQ(core.Start);
        core.Transform!.LocalRotation = f == 0f ? q0 : q0 * Rotations.Euler(TweenValues.Xyz(core.Request) * f);
    }

    public override void Shift(TweenCore core, int rounds)
    {
    }

    protected override Vector4 Read(TweenCore core) => TweenValues.ToV4(core.Transform!.LocalRotation);
}

file sealed class SequenceKind : TweenProperty
{
    public override void Startup(TweenCore core)
    {
    }

    public override void Apply(TweenCore core, float eased)
    {
    }
}
