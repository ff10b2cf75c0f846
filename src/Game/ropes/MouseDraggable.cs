using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UserInput;

namespace Corlath;

/// <summary>
/// Pulls its body toward the pointer while the pointer holds it: pressed over the object, the body is drawn each
/// physics step toward where the pointer points at the depth the object had when pressed, keeping the offset of
/// the press, and its velocity is damped after each pull.
/// </summary>
public class MouseDraggable : Behaviour, IPointerColliderHandler
{
    /// <summary>Force per unit of distance to the target.</summary>
    public float moveForce = 50f;

    /// <summary>Factor applied to the velocity after each pull.</summary>
    public float moveVelocityCoef = 0.8f;

    private Vector3 _screenPoint;
    private Vector3 _offset;
    private bool _dragging;
    private Body? _body;
    private Camera? _camera;

    /// <summary>Between a press over the object and its release.</summary>
    public bool Dragging => _dragging;

    public void OnPointerPressed()
    {
        if (_body is null || _camera is null)
        {
            return;
        }

        var p = Transform.Position;
        _screenPoint = _camera.WorldToScreenPoint(p);
        _offset = p - PointerWorldPoint();
        _dragging = true;
    }

    public void OnPointerReleased() => _dragging = false;

    protected override void Awake()
    {
        _body = GetComponent<Body>();
        if (_body is null)
        {
            Log.Error($"MouseDraggable on '{Name}' has no body to drag.");
        }
    }

    protected override void Start()
    {
        _camera = Camera.Main;
        if (_camera is null)
        {
            Log.Error($"MouseDraggable on '{Name}' finds no main camera to drag with.");
        }
    }

    protected override void FixedUpdate()
    {
        if (!_dragging || !EngineObject.Exists(_body) || !EngineObject.Exists(_camera))
        {
            return;
        }

        var target = PointerWorldPoint() + _offset;
        _body!.AddForce((target - _body.Position) * moveForce, ForceMode.Force);
        _body.Velocity *= moveVelocityCoef;
    }

    private Vector3 PointerWorldPoint()
    {
        var pointer = Input.PointerPosition;
        return _camera!.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, _screenPoint.Z));
    }
}
