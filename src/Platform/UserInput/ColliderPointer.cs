using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;

namespace Platform.UserInput;

/// <summary>
/// Presses and releases of the primary pointer button over colliders, read where the frame reads its input,
/// after the UI has taken its own. A press casts a ray from the main camera through the pointer against every
/// layer (triggers as the global setting says) and tells <see cref="IPointerColliderHandler.OnPointerPressed"/> to
/// the nearest collider's object and to its body's object; the release goes to those same objects wherever the
/// pointer is by then. A press that lands on a UI raycast target belongs to the UI and reaches no collider.
/// </summary>
public sealed class ColliderPointer : EngineModule
{
    // The objects that took the current press: the hit collider's object and, when the collider belongs to a body
    // on another object, the body's object too (the same two that hear the collider's contacts).
    private GameObject? pressedObject;
    private GameObject? pressedBodyObject;

    protected internal override ModuleOrder Order => ModuleOrder.ColliderPointer;

    /// <summary>The collider the current press landed on, until the release; null when the press hit none.</summary>
    public Collider? PressedCollider { get; private set; }

    /// <summary>The picker of <paramref name="engine"/>, made on first use.</summary>
    public static ColliderPointer For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddModule(static () => new ColliderPointer());
    }

    protected internal override void BeginFrame()
    {
        // Without a physics world there is no collider to press.
        if (Engine.GetModule<InputModule>() is not { } input || Engine.GetModule<PhysicsWorld>() is not { } physics)
        {
            return;
        }

        input.Poll();

        // A frame with both is a whole click, pressed first: the collider hears its press, then its release.
        if (input.PointerPressed)
        {
            Press(physics, input.PointerPosition);
        }

        if (input.PointerReleased)
        {
            Release();
        }
    }

    private void Press(PhysicsWorld physics, Vector2 pointer)
    {
        // A press never follows another without a release; drop anything left over so a release cannot go astray.
        PressedCollider = null;
        pressedObject = null;
        pressedBodyObject = null;
        var render = Engine.GetModule<RenderModule>();
        if (render is not null && render.OverlayTakesPress(pointer))
        {
            return;
        }

        if (render?.FindMainCamera() is not { } camera || !camera.PixelRect.Contains(pointer))
        {
            return;
        }

        var ray = camera.ScreenPointToRay(pointer);

        // The ray starts on the near plane; it ends where it crosses the far plane, as far as the camera sees.
        float along = Vector3.Dot(ray.Direction, camera.Transform.Forward);
        float reach = along > 1e-6f ? (camera.FarClipPlane - camera.NearClipPlane) / along : camera.FarClipPlane;
        if (!physics.Raycast(ray.Origin, ray.Direction, out var hit, MathF.Max(reach, 0f)) || hit.Collider is not { } collider)
        {
            return;
        }

        PressedCollider = collider;
        pressedObject = collider.GameObject;
        var body = collider.AttachedBody;
        pressedBodyObject = body is not null && !ReferenceEquals(body.GameObject, pressedObject) ? body.GameObject : null;
        TellPointer(pressedObject, pressed: true);
        TellPointer(pressedBodyObject, pressed: true);
    }

    private void Release()
    {
        var first = pressedObject;
        var second = pressedBodyObject;
        PressedCollider = null;
        pressedObject = null;
        pressedBodyObject = null;
        TellPointer(first, pressed: false);
        TellPointer(second, pressed: false);
    }

    private static void TellPointer(GameObject? go, bool pressed) => ObjectMessages.Send(go, new PointerMessage(pressed));

    private readonly struct PointerMessage(bool pressed) : IObjectMessage
    {
        public string Name => pressed ? nameof(IPointerColliderHandler.OnPointerPressed) : nameof(IPointerColliderHandler.OnPointerReleased);

        public void Deliver(Behaviour behaviour)
        {
            if (behaviour is not IPointerColliderHandler h)
            {
                return;
            }

            if (pressed)
            {
                h.OnPointerPressed();
            }
            else
            {
                h.OnPointerReleased();
            }
        }
    }
}
