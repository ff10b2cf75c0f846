/*
 * Labels one segment with its factor and eases its scale between a resting and an enlarged size.
 * The reward panel sets the active flag on its segments each frame, and this component's own
 * update follows whichever state it finds.
 */
using System.Globalization;
using Platform.Core;
using Platform.Mathematics;
using Platform.UI;

/// <summary>One multiplier segment of the reward speedometer: its factor's label, and a swell while the needle is on it.</summary>
public class SpeedoMeterItem : Behaviour
{
    public int factor;
    public Text? text;
    public GameObject? shape;
    public float activeScale = 1.1f;
    public float scaleSpeed = 15f;
    public bool active;
    public Vector3 defaultScale;

    public int Factor => factor;

    public GameObject? Shape => shape;

    public bool Active => active;

    public void SetActiveState(bool activate) => active = activate;

    protected override void Awake()
    {
        // Taken before any swelling, since both targets are computed from it; read later, it could
        // capture an enlarged size.
        defaultScale = Transform.LocalScale;
        UpdateText();
    }

    protected override void Update() => UpdateAnim();

    private void UpdateText()
    {
        text?.Value = string.Create(CultureInfo.InvariantCulture, $"x{factor}");
    }

    private void UpdateAnim()
    {
        var target = active ? defaultScale * activeScale : defaultScale;
        var current = Transform.LocalScale;
        // At speed 15 and 60 frames a second a quarter of the gap closes per frame: 1 heading for
        // 1.1 becomes 1.025.
        Transform.LocalScale = current + ((target - current) * Mathx.Clamp01(Time.DeltaTime * scaleSpeed));
    }
}
