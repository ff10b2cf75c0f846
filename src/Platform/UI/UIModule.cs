using Platform.Core;
using Platform.Rendering;
using Platform.UserInput;

namespace Platform.UI;

/// <summary>
/// Routes the pointer to UI rectangles at the start of each frame and draws the canvases after the cameras.
/// The topmost raycast target under the pointer gets the hit (last drawn: higher canvas sorting order, then
/// later in the hierarchy); handlers are looked for on its object, then up its parents. Down, drag and up go
/// to the object that took the press, wherever the pointer is by then; enter and exit follow the hovered
/// object, recomputed every frame.
/// </summary>
public sealed class UIModule : EngineModule, IScreenOverlay
{
    protected internal override ModuleOrder Order => ModuleOrder.UI;

    private readonly List<Canvas> canvases = [];
    private readonly List<ImmediateButton> immediate = [];
    private readonly List<IImmediateGuiHandler> immediateHandlers = [];
    private readonly UIMeshBuffer buffer = new();
    private readonly PointerEventData data = new();
    private GameObject? hovered;
    private GameObject? pressTarget;
    private GameObject? dragTarget;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Whether the pointer was over a UI raycast target at the start of this frame.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public GameObject? HoveredObject => hovered;

    public static UIModule For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var module = engine.GetOrAddModule(static () => new UIModule());
        RenderModule.For(engine).Add(module);
        return module;
    }

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        NextPass();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled)
            {
                var hit = RaycastTree(canvas.Transform, screen);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Where the screen UI draws among the cameras: over every camera of this depth or less, under every
    /// camera of a greater depth (the screen transition's camera, at the largest depth, covers the UI).
    /// </summary>
    public const float ScreenDepth = 100f;

    float IScreenOverlay.Depth => ScreenDepth;

    void IScreenOverlay.DrawOverlay(IRenderBackend backend)
    {
        RunImmediateHandlers();
        SortCanvases();
        NextPass();
        hiding = cover is not null;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                DrawTree(canvases[i].Transform, backend);
            }
        }

        hiding = false;
        cover = null;
        DrawImmediate(backend);
    }

    // Numbers each walk of the canvases, in which a rectangle's placement is checked once: nothing moves during a walk.
    private int pass;

    private void NextPass() => pass = pass == int.MaxValue ? 1 : pass + 1;

    // The last image this frame that covers the whole screen: what is drawn before it is hidden, so drawing starts there.
    private Graphic? cover;
    private bool hiding;

    bool IScreenOverlay.CoversScreen(int width, int height)
    {
        cover = null;
        SortCanvases();
        NextPass();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                FindCover(canvases[i].Transform, width, height);
            }
        }

        return cover is not null;
    }

    private void FindCover(Transform t, int width, int height)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Image image && image.IsActiveAndEnabled && image.CoversScreen(width, height, pass))
            {
                cover = image;
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            FindCover(children[i], width, height);
        }
    }

    // Smaller opaque images are not worth a rectangle of their own: hiding what is under them saves less than it costs.
    private const float LeastHiddenArea = 64f * 64f;

    void IScreenOverlay.FindHidden(List<Rect> into)
    {
        SortCanvases();
        NextPass();
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                FindHidden(canvases[i].Transform, into);
            }
        }
    }

    private void FindHidden(Transform t, List<Rect> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        Span<Rect> found = stackalloc Rect[2];
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Image image && image.IsActiveAndEnabled)
            {
                int n = image.HiddenUnder(found, pass);
                for (int k = 0; k < n; k++)
                {
                    if (found[k].Width * found[k].Height >= LeastHiddenArea)
                    {
                        into.Add(found[k]);
                    }
                }
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            FindHidden(children[i], into);
        }
    }

    // Immediate handlers are where buttons are asked for and clicks answered, so they run even under a cover.
    void IScreenOverlay.SkipOverlay() => RunImmediateHandlers();

    bool IScreenOverlay.TakesPress(Vector2 screen) => Raycast(screen) is not null;

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    internal void AddImmediate(IImmediateGuiHandler handler)
    {
        if (!immediateHandlers.Contains(handler))
        {
            immediateHandlers.Add(handler);
        }
    }

    internal void RemoveImmediate(IImmediateGuiHandler handler) => immediateHandlers.Remove(handler);

    internal void QueueImmediateButton(Rect rect, string label, bool held) => immediate.Add(new ImmediateButton(rect, label, held));

    protected internal override void BeginFrame()
    {
        var input = InputModule.For(Engine);
        input.Poll();
        var position = input.PointerPosition;
        var hit = Raycast(position)?.GameObject;
        PointerOverUI = hit is not null;
        data.Position = position;
        data.Delta = input.PointerDelta;
        data.PointerEnter = hit;

        if (!ReferenceEquals(hit, hovered))
        {
            SwitchHover(hovered, hit);
            hovered = hit;
        }

        if (input.PointerPressed)
        {
            data.PressPosition = position;
            data.PressRaycastTarget = hit;
            data.Dragging = false;
            pressTarget = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit);
            data.PointerPress = pressTarget;
            Send<IPointerDownHandler>(pressTarget);
        }
        else if (input.PointerHeld && dragTarget is not null && data.Delta != Vector2.Zero)
        {
            data.Dragging = true;
            Send<IDragHandler>(dragTarget);
        }

        if (input.PointerReleased)
        {
            var pressed = pressTarget;
            pressTarget = null;
            dragTarget = null;
            Send<IPointerUpHandler>(pressed);
            if (pressed is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), pressed))
            {
                Send<IPointerClickHandler>(pressed);
            }

            data.Dragging = false;
            data.PointerPress = null;
        }
    }

    protected internal override void EndFrame() => immediate.Clear();

    private void RunImmediateHandlers()
    {
        for (int i = immediateHandlers.Count - 1; i >= 0; i--)
        {
            if (immediateHandlers[i] is Component { IsDestroyed: true })
            {
                immediateHandlers.RemoveAt(i);
            }
        }

        for (int i = 0; i < immediateHandlers.Count; i++)
        {
            var handler = immediateHandlers[i];
            if (handler is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                handler.OnImmediateGui();
            }
            catch (Exception e)
            {
                Engine.LogException(e, handler, nameof(IImmediateGuiHandler.OnImmediateGui));
            }
        }
    }

    private static bool IsLive(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    private static GameObject? FindHandler<T>(GameObject? from)
        where T : class
    {
        var t = from?.Transform;
        while (t is not null)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.GetComponentAt(i) is T && IsEnabled(go.GetComponentAt(i)))
                {
                    return go;
                }
            }

            t = t.Parent;
        }

        return null;
    }

    private static bool IsEnabled(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private void Send<T>(GameObject? target)
        where T : class
    {
        if (IsLive(target))
        {
            ObjectMessages.Send(target, new PointerMessage<T>(data));
        }
    }

    private readonly struct PointerMessage<T>(PointerEventData data) : IObjectMessage
        where T : class
    {
        public string Name => typeof(T).Name;

        public void Deliver(Behaviour behaviour)
        {
            switch (behaviour)
            {
                case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(data); break;
                case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(data); break;
                case IPointerEnterHandler h when typeof(T) == typeof(IPointerEnterHandler): h.OnPointerEnter(data); break;
                case IPointerExitHandler h when typeof(T) == typeof(IPointerExitHandler): h.OnPointerExit(data); break;
                case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(data); break;
                case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(data); break;
            }
        }
    }

    // Exit goes to the objects the pointer left (the old hit and its parents that are not parents of the new
    // hit), enter to the ones it came into; an object both hits share hears nothing.
    private void SwitchHover(GameObject? from, GameObject? to)
    {
        for (var t = IsLive(from) ? from!.Transform : null; t is not null; t = t.Parent)
        {
            if (to is null || !to.Transform.IsChildOf(t))
            {
                Send<IPointerExitHandler>(t.GameObject);
            }
        }

        for (var t = IsLive(to) ? to!.Transform : null; t is not null; t = t.Parent)
        {
            if (from is null || from.IsDestroyed || !from.Transform.IsChildOf(t))
            {
                Send<IPointerEnterHandler>(t.GameObject);
            }
        }
    }

    private Graphic? RaycastTree(Transform t, Vector2 screen)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i], screen);
            if (hit is not null)
            {
                return hit;
            }
        }

        for (int i = go.ComponentCount - 1; i >= 0; i--)
        {
            if (go.GetComponentAt(i) is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.Hits(screen, pass))
            {
                return g;
            }
        }

        return null;
    }

    private void DrawTree(Transform t, IRenderBackend backend)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Graphic g && g.IsActiveAndEnabled)
            {
                hiding &= !ReferenceEquals(g, cover);
                if (!hiding)
                {
                    g.Draw(backend, pass);
                }
            }
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], backend);
        }
    }

    private void DrawImmediate(IRenderBackend backend)
    {
        foreach (var b in immediate)
        {
            buffer.Begin(Matrix3x2.Identity);
            var color = (b.Held ? ImmediateGui.PressedColor : ImmediateGui.ButtonColor).ToBytes();
            buffer.Quad(b.Rect, b.Rect, color);
            backend.DrawUITriangles(buffer.Vertices, null, null);
            float size = MathF.Min(b.Rect.Height * 0.6f, 48f);
            var measured = backend.MeasureText(b.Label, null, size);
            var topLeft = new Vector2(b.Rect.Center.X - (measured.X * 0.5f), b.Rect.Center.Y + (measured.Y * 0.5f));
            backend.DrawText(b.Label, null, size, topLeft, 0f, ImmediateGui.LabelColor);
        }
    }

    // Insertion sort: stable for equal orders (creation order) and allocation-free.
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private readonly record struct ImmediateButton(Rect Rect, string Label, bool Held);
}
