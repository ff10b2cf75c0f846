using Platform.Core;
using Platform.Mathematics;
using Platform.UI;

namespace Platform.Tweening;

/// <summary>
/// Starts and controls tweens on the current engine. A value tween reads and writes through a getter and
/// a setter, so any property can be tweened (cache the two delegates where a tween is started every frame).
/// Transform, material, image and graphic tweens are the extension methods in <see cref="TransformTweenExtensions"/>,
/// <see cref="MaterialTweenExtensions"/>, <see cref="ImageTweenExtensions"/> and <see cref="GraphicTweenExtensions"/>.
/// Every new tween plays at once with
/// <see cref="Easing.Default"/>, one round, scaled game time, auto-kill on.
/// </summary>
public static class Tweens
{
    private static TweenRunner? cached;

    static Tweens() => Engine.EngineDisposed += static engine =>
    {
        if (cached is not null && ReferenceEquals(cached.Engine, engine))
        {
            cached = null;
        }
    };

    /// <summary>Top-level tweens and sequences alive now.</summary>
    public static int Count => Engine.Current is { } e && e.GetModule<TweenRunner>() is { } r ? r.Count : 0;

    internal static TweenRunner Runner
    {
        get
        {
            var engine = Engine.RequireCurrent();
            var runner = cached;
            if (runner is null || !ReferenceEquals(runner.Engine, engine))
            {
                cached = runner = TweenRunner.Of(engine);
            }

            return runner;
        }
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Value(TweenProperty.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<double> getter, Action<double> setter, double end, float duration)
    {
        var tween = Value(TweenProperty.Double, getter, setter, default, duration);
        tween.Live!.RequestD = end;
        return tween;
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Value(TweenProperty.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Value(TweenProperty.Vector3, getter, setter, new Vector4(end, 0f), duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Value(TweenProperty.Vector4, getter, setter, end, duration);

    /// <summary>Turns the shortest way (spherical interpolation).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Value(TweenProperty.Quaternion, getter, setter, new Vector4(end.X, end.Y, end.Z, end.W), duration);

    /// <summary>Blends all four channels linearly.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Value(TweenProperty.Color, getter, setter, new Vector4(end.R, end.G, end.B, end.A), duration);

    /// <summary>An empty sequence, playing (it ends at once unless something is added in the same frame).</summary>
    public static Sequence Sequence() => new(Runner.Rent(TweenProperty.Sequence));

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Engine.Current?.GetModule<TweenRunner>()?.Kill(target, complete) ?? 0;
    }

    /// <summary>Kills every top-level tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => Engine.Current?.GetModule<TweenRunner>()?.KillAll(complete) ?? 0;

    /// <summary>Whether a live top-level tween (paused ones too) has this target.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Engine.Current?.GetModule<TweenRunner>()?.IsTweening(target) ?? false;
    }

    internal static Tween Transform(Transform transform, TweenProperty property, Vector4 request, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckDuration(duration);
        var core = Runner.Rent(property);
        core.Transform = transform;
        core.Target = transform;
        core.Request = request;
        core.Duration = duration;
        return new Tween(core);
    }

    internal static Tween Rect(RectTransform rect, TweenProperty property, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        CheckDuration(duration);
        var core = Runner.Rent(property);
        core.Target = rect;
        core.Request = new Vector4(end, 0f, 0f);
        core.Duration = duration;
        return new Tween(core);
    }

    private static Tween Value(TweenProperty property, Delegate getter, Delegate setter, Vector4 request, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        var core = Runner.Rent(property);
        core.Getter = getter;
        core.Setter = setter;
        core.Request = request;
        core.Duration = duration;
        return new Tween(core);
    }

    private static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite number of seconds, 0 or more.");
        }
    }
}
