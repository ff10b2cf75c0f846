using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The root of a screen-space UI, drawn over every camera up to <see cref="UIModule.ScreenDepth"/> and under
/// any camera deeper than that (the screen transition). Canvas units are screen pixels divided by
/// <see cref="ScaleFactor"/>; the canvas's own rectangle starts at the screen's lower-left corner, y up.
/// Canvases draw in ascending <see cref="SortingOrder"/>; within one, children draw after (over) their parents.
/// </summary>
public sealed class Canvas : Behaviour
{
    private CanvasScaler? scaler;

    public int SortingOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            if (scaler is null || scaler.IsDestroyed)
            {
                scaler = GetComponent<CanvasScaler>();
            }

            return scaler?.ScaleFactor ?? 1f;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels (y up) to canvas units.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => UIModule.For(Engine.RequireCurrent()).Add(this);

    protected internal override void OnDisable() => Engine.Current?.GetModule<UIModule>()?.Remove(this);
}
