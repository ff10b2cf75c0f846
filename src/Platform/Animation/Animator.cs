using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;

namespace Platform.Animation;

/// <summary>
/// Plays content-made clips on its object's tree. <see cref="SetTrigger"/> names a clip (by its trigger or
/// its name); the clip starts from the beginning at the animator's next update, so a trigger set while the
/// animator is disabled waits until it is enabled. Tweens that have begun hold their pose; a finished clip
/// that does not loop leaves its last pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> byTrigger = new(StringComparer.Ordinal);
    private readonly Dictionary<(Transform Root, string Path), Transform?> targets = [];
    private string? pendingTrigger;
    private AnimationClip? current;
    private float time;

    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => current;

    public bool IsPlaying => current is not null && (current.Loop || time < current.Length);

    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime => time;

    /// <summary>Adds a clip started by <paramref name="trigger"/> (and by its own name).</summary>
    public void AddClip(AnimationClip clip, string? trigger = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        byTrigger[clip.Name] = clip;
        if (trigger is not null)
        {
            byTrigger[trigger] = clip;
        }
    }

    public void SetTrigger(string trigger)
    {
        if (!byTrigger.ContainsKey(trigger))
        {
            Log.Error($"Animator on \"{Name}\" has no clip for trigger \"{trigger}\".");
            return;
        }

        pendingTrigger = trigger;
    }

    public void ResetTrigger(string trigger)
    {
        if (pendingTrigger == trigger)
        {
            pendingTrigger = null;
        }
    }

    /// <summary>Starts a clip at once, by trigger or name.</summary>
    public void Play(string clipOrTrigger)
    {
        if (!byTrigger.TryGetValue(clipOrTrigger, out var clip))
        {
            Log.Error($"Animator on \"{Name}\" has no clip \"{clipOrTrigger}\".");
            return;
        }

        pendingTrigger = null;
        current = clip;
        time = 0f;
        Apply();
    }

    public void Stop() => current = null;

    protected internal override void Update()
    {
        if (pendingTrigger is { } trigger)
        {
            pendingTrigger = null;
            current = byTrigger[trigger];
            time = 0f;
        }
        else if (current is not null)
        {
            time += Time.DeltaTime * Speed;
            if (current.Loop && current.Length > 0f)
            {
                time = Mathx.Repeat(time, current.Length);
            }
        }

        if (current is not null)
        {
            Apply();
        }
    }

    private void Apply()
    {
        // By index: the clip's list goes out as an interface, whose enumerator would be boxed every frame.
        var tweens = current!.Tweens;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (time < tween.Start)
            {
                continue;
            }

            var target = Target(tween.Path);
            if (target is null)
            {
                continue;
            }

            float k = tween.Duration <= 0f ? 1f : Easing.Evaluate(tween.Ease, Mathx.Clamp01((time - tween.Start) / tween.Duration));
            var value = Vector3.Lerp(tween.From, tween.To, k);
            switch (tween.Property)
            {
                case PoseProperty.LocalPosition:
                    target.LocalPosition = value;
                    break;
                case PoseProperty.LocalEulerAngles:
                    target.LocalRotation = Rotations.Euler(value);
                    break;
                case PoseProperty.LocalScale:
                    target.LocalScale = value;
                    break;
            }
        }
    }

    private Transform? Target(string path)
    {
        if (path.Length == 0)
        {
            return Transform;
        }

        if (!targets.TryGetValue((Transform, path), out var t) || (t is not null && t.IsDestroyed))
        {
            t = Transform.Find(path);
            targets[(Transform, path)] = t;
        }

        return t;
    }
}
