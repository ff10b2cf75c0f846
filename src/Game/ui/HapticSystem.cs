using Platform.Core;
using Platform.Preferences;
using Platform.Vibrations;

namespace Quendral.Vibrations;

/// <summary>
/// The persistent haptics switch and the haptic triggers. A trigger plays only while the switch is on and more than
/// the platform's minimum interval of game time after the last one that played; the others are dropped.
/// <see cref="TriggerDefault"/> vibrates at once, past both tests.
/// </summary>
public class HapticSystem : DataAsset
{
    public const string HAPTICS_ACTIVE_KEY_PREF = "Haptics_Active";

    public float iosRequestInterval = 0.1f;
    public float androidRequestInterval = 0.5f;

    private float _lastRequestTime;

    public bool HapticsActive
    {
        get => Settings.GetInt(HAPTICS_ACTIVE_KEY_PREF, 1) == 1;
        set => Settings.SetInt(HAPTICS_ACTIVE_KEY_PREF, value ? 1 : 0);
    }

    public virtual void TriggerDefault() => Handheld.Vibrate();

    public void SetHapticsActive(bool active) => HapticsActive = active;

    public void TriggerSelection() => Haptic(HapticPattern.Selection);

    public void TriggerSuccess() => Haptic(HapticPattern.Success);

    public void TriggerWarning() => Haptic(HapticPattern.Warning);

    public void TriggerFailure() => Haptic(HapticPattern.Failure);

    public void TriggerLightImpact() => Haptic(HapticPattern.LightImpact);

    public void TriggerMediumImpact() => Haptic(HapticPattern.MediumImpact);

    public void TriggerHeavyImpact() => Haptic(HapticPattern.HeavyImpact);

    public void TriggerVibrate() => HandleHapticTrigger(Vibrate);

    public void Haptic(HapticPattern type) => HandleHapticTrigger(type);

    public void HandleHapticTrigger(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!CanTriggerHaptic())
        {
            return;
        }

        action();
        _lastRequestTime = Time.TimeSinceStart;
    }

    public bool CanTriggerHaptic()
    {
        if (!HapticsActive)
        {
            return false;
        }

        float interval = Application.IsAndroid ? androidRequestInterval : iosRequestInterval;
        return MathF.Abs(Time.TimeSinceStart - _lastRequestTime) > interval;
    }

    private static void Vibrate() => Haptics.Vibrate();

    // The pattern goes through the same gate as an action would, without a closure for every request.
    private void HandleHapticTrigger(HapticPattern type)
    {
        if (!CanTriggerHaptic())
        {
            return;
        }

        Haptics.Play(type);
        _lastRequestTime = Time.TimeSinceStart;
    }
}
