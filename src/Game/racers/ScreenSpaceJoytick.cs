using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UserInput;

/// <summary>
/// A drag joystick over the whole screen: the axes are how fast the pointer moves, in screen widths per frame
/// divided by <see cref="screenThresholdRatio"/>, clamped to −1..1 and cut to 0 inside the dead zone. A pointer
/// held still gives 0. Both axes are measured in screen widths, so a vertical move counts as much as the same
/// horizontal one on any screen.
/// </summary>
public class ScreenSpaceJoytick : Behaviour
{
    public float screenThresholdRatio = 0.5f;

    public float minThreshold = 0.02f;

    public bool useUnscaledDeltaTime;

    public bool useSmoothInput;

    public float xLerpSpeed = 5f;

    public float yLerpSpeed = 5f;

    public bool debug;

    [NonSerialized]
    private float _horizontal;

    [NonSerialized]
    private float _vertical;

    [NonSerialized]
    private float _screenXSize;

    [NonSerialized]
    private float _screenYSize;

    [NonSerialized]
    private bool _dragging;

    [NonSerialized]
    private float _startX;

    [NonSerialized]
    private float _startY;

    [NonSerialized]
    private int sampledFrame = -1;

    public float Horizontal => _horizontal;

    public float Vertical => _vertical;

    /// <summary>Reads this frame's pointer once; later calls in the same frame do nothing.</summary>
    internal void Sample()
    {
        int frame = Time.FrameCount;
        if (sampledFrame == frame || !IsActiveAndEnabled)
        {
            return;
        }

        sampledFrame = frame;
        MeasureScreen();
        var pointer = Input.PointerPosition;
        if (Input.PointerPressed)
        {
            _dragging = true;
            _startX = pointer.X / _screenXSize;
            _startY = pointer.Y / _screenYSize;
        }

        if (Input.PointerReleased)
        {
            _horizontal = 0f;
            _vertical = 0f;
            _dragging = false;
        }

        if (_dragging && Input.PointerHeld)
        {
            float x = pointer.X / _screenXSize;
            float y = pointer.Y / _screenYSize;
            float h = (x - _startX) / screenThresholdRatio;
            float v = (y - _startY) / screenThresholdRatio;
            if (useSmoothInput)
            {
                float dt = useUnscaledDeltaTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
                _horizontal += (h - _horizontal) * Mathx.Clamp01(xLerpSpeed * dt);
                _vertical += (v - _vertical) * Mathx.Clamp01(yLerpSpeed * dt);
            }
            else
            {
                _horizontal = h;
                _vertical = v;
            }

            _horizontal = Math.Clamp(_horizontal, -1f, 1f);
            _vertical = Math.Clamp(_vertical, -1f, 1f);
            _startX = x;
            _startY = y;
        }

        if (MathF.Abs(_horizontal) <= minThreshold)
        {
            _horizontal = 0f;
        }

        if (MathF.Abs(_vertical) <= minThreshold)
        {
            _vertical = 0f;
        }

        if (debug)
        {
            Log.Info("hor : " + _horizontal.ToString(CultureInfo.InvariantCulture) + " , ver : " + _vertical.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Start() => MeasureScreen();

    protected override void Update() => Sample();

    // The desktop window can be resized: the size is read every frame, and the last sample is carried over to
    // the new size so that a resize alone moves nothing.
    private void MeasureScreen()
    {
        float width = MathF.Max(Screen.Width, 1);
        if (_screenXSize > 0f && width != _screenXSize)
        {
            _startX = _startX * _screenXSize / width;
            _startY = _startY * _screenYSize / width;
        }

        _screenXSize = width;
        _screenYSize = width;
    }
}
