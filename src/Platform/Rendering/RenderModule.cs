using Platform.Core;
using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Draws the frame through its backend: every enabled camera in ascending depth, each with the renderers on
/// the layers it sees, then the screen overlays (UI). Without a backend of its own the engine draws headless.
/// </summary>
public sealed class RenderModule : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Render;

    private readonly List<Camera> cameras = [];
    // A renderer knows its slot, so taking one out is a write, not a search: clearing a course of thousands
    // of objects would otherwise search this list once for each. The slots left empty close up, in order,
    // before the next draw, so renderers are still drawn in the order they were switched on.
    private readonly List<Renderer?> renderers = [];
    private int rendererHoles;
    private bool drawing;
    private readonly List<Light> lights = [];
    private readonly List<IScreenOverlay> overlays = [];
    private readonly List<VirtualCamera> virtualCameras = [];
    private readonly RenderCollector collector = new();
    private readonly List<Rect> hidden = [];
    private readonly List<int> hiddenFrom = [];
    private bool watching;
    private int stamp;
    private int drawRoomFor;

    public RenderModule(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
    }

    public IRenderBackend Backend { get; }

    public int CameraCount => cameras.Count;

    public int RendererCount => renderers.Count - rendererHoles;

    internal int FrameKeepingPauses { get; set; }

    /// <summary>The engine's render module, a headless one if none was installed.</summary>
    public static RenderModule For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var module = engine.GetOrAddModule(static () => new RenderModule(new HeadlessRenderBackend()));
        module.Watch();
        return module;
    }

    internal static void ReleaseFromBackends(Mesh mesh) => Engine.Current?.GetModule<RenderModule>()?.Backend.Release(mesh);

    internal static void ReleaseFromBackends(Texture2D texture) => Engine.Current?.GetModule<RenderModule>()?.Backend.Release(texture);

    internal void Add(Camera camera) => AddOnce(cameras, camera);

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        if (renderer.RenderSlot >= 0)
        {
            return;
        }

        // A long run of switching on and off between two draws must not let the empty slots pile up.
        if (!drawing && rendererHoles > 64 && rendererHoles * 2 > renderers.Count)
        {
            CloseRendererHoles();
        }

        renderer.RenderSlot = renderers.Count;
        renderers.Add(renderer);

        // The draw lists get their room as the renderers come in (with the course, as it is laid), so the first
        // crowded view mid-race, far along a long course, does not grow them.
        if (renderers.Capacity != drawRoomFor)
        {
            drawRoomFor = renderers.Capacity;
            collector.Reserve(drawRoomFor);
            (Backend as HeadlessRenderBackend)?.Reserve(drawRoomFor);
        }
    }

    internal void Remove(Renderer renderer)
    {
        int slot = renderer.RenderSlot;
        if (slot < 0 || slot >= renderers.Count || !ReferenceEquals(renderers[slot], renderer))
        {
            return;
        }

        renderers[slot] = null;
        renderer.RenderSlot = -1;
        rendererHoles++;
    }

    internal void Add(Light light) => AddOnce(lights, light);

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(IScreenOverlay overlay) => AddOnce(overlays, overlay);

    /// <summary>Whether a screen overlay (the UI) takes a press at <paramref name="screen"/> before the world sees it.</summary>
    internal bool OverlayTakesPress(Vector2 screen)
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            if (overlays[i].TakesPress(screen))
            {
                return true;
            }
        }

        return false;
    }

    internal IReadOnlyList<VirtualCamera> VirtualCameras => virtualCameras;

    internal void Add(VirtualCamera camera) => AddOnce(virtualCameras, camera);

    internal void Remove(VirtualCamera camera) => virtualCameras.Remove(camera);

    internal int NextStamp() => ++stamp;

    internal Camera? FindMainCamera()
    {
        foreach (var c in cameras)
        {
            if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag))
            {
                return c;
            }
        }

        return null;
    }

    protected internal override void Render()
    {
        Watch();
        CloseRendererHoles();
        Backend.BeginFrame();
        drawing = true;

        // Begin and end always pair up, so one failing draw costs that draw, not the backend's state.
        try
        {
            SortCameras();
            SortOverlays();
            var lighting = CurrentLighting();
            int overlay = 0;
            int first = FirstSeenCamera();
            float coveredUpTo = CoveringOverlayDepth(first);
            FindHidden();
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }

                // An overlay goes in before the first camera deeper than it, so that camera draws over it.
                for (; overlay < overlays.Count && overlays[overlay].Depth < camera.Depth; overlay++)
                {
                    if (i <= first || overlays[overlay].Depth < coveredUpTo)
                    {
                        overlays[overlay].SkipOverlay();
                    }
                    else
                    {
                        overlays[overlay].DrawOverlay(Backend);
                    }
                }

                if (i < first || camera.Depth <= coveredUpTo)
                {
                    continue;
                }

                // Whatever the overlays still to come paint opaque covers this camera's pixels there.
                var hiddenSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hidden);
                DrawCamera(camera, lighting, overlay < overlays.Count ? hiddenSpan[hiddenFrom[overlay]..] : default);
            }

            for (; overlay < overlays.Count; overlay++)
            {
                overlays[overlay].DrawOverlay(Backend);
            }
        }
        finally
        {
            drawing = false;
            Backend.KeepFrameForCapture = FrameKeepingPauses == 0;
            Backend.EndFrame();
        }
    }

    // An overlay that hides the whole screen (a loading panel) hides the cameras drawn before it, and the overlays
    // under it: the depth up to which nothing is drawn, or below every camera when no overlay covers the screen.
    private float CoveringOverlayDepth(int firstSeenCamera)
    {
        // Every overlay is asked every frame, so each knows what it covers when it draws.
        float seenFrom = firstSeenCamera >= 0 ? cameras[firstSeenCamera].Depth : float.NegativeInfinity;
        float covered = float.NegativeInfinity;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            if (o.CoversScreen(Backend.ScreenWidth, Backend.ScreenHeight) && o.Depth >= seenFrom)
            {
                covered = o.Depth;
            }
        }

        return covered;
    }

    // The last camera whose opaque picture fills the screen hides everything drawn before it: with a software
    // renderer, filling the screen with a race nobody sees costs as much as showing it.
    private int FirstSeenCamera()
    {
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (camera.CoversScreen && camera.IsActiveAndEnabled && camera.SpansScreen)
            {
                return i;
            }
        }

        return -1;
    }

    // Each overlay's opaque rectangles, in drawing order: hiddenFrom[k] is where overlay k's begin.
    private void FindHidden()
    {
        hidden.Clear();
        hiddenFrom.Clear();
        for (int i = 0; i < overlays.Count; i++)
        {
            hiddenFrom.Add(hidden.Count);
            overlays[i].FindHidden(hidden);
        }
    }

    private void DrawCamera(Camera camera, in LightingState lighting, ReadOnlySpan<Rect> hiddenBelow)
    {
        var pass = camera.MakePass();
        Backend.BeginCamera(pass, lighting);
        try
        {
            if (!hiddenBelow.IsEmpty)
            {
                Backend.HideCovered(hiddenBelow);
            }

            collector.Begin(Backend, camera.Transform.Position, camera.Transform.Forward, pass.View * pass.Projection);
            for (int r = 0; r < renderers.Count; r++)
            {
                var renderer = renderers[r];
                if (renderer is not null && renderer.IsActiveAndEnabled && camera.SeesLayer(renderer.GameObject.Layer))
                {
                    renderer.Collect(collector, camera);
                }
            }

            collector.Draw(Backend);
        }
        finally
        {
            Backend.EndCamera();
        }
    }

    private void CloseRendererHoles()
    {
        if (rendererHoles == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is null)
            {
                continue;
            }

            r.RenderSlot = kept;
            renderers[kept++] = r;
        }

        renderers.RemoveRange(kept, renderers.Count - kept);
        rendererHoles = 0;
    }

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    internal void Watch()
    {
        if (!watching && Engine is not null)
        {
            watching = true;
            Engine.ComponentDestroyed += OnComponentDestroyed;
        }
    }

    private void OnComponentDestroyed(Component component)
    {
        if (component is MeshFilter filter)
        {
            filter.ReleaseInstance();
        }
    }

    // Insertion sort: stable (equal depths keep the order they were enabled in) and allocation-free.
    private void SortCameras()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    // Stable like the cameras' sort: overlays of one depth keep the order they were added in.
    private void SortOverlays()
    {
        for (int i = 1; i < overlays.Count; i++)
        {
            var o = overlays[i];
            int j = i - 1;
            while (j >= 0 && overlays[j].Depth > o.Depth)
            {
                overlays[j + 1] = overlays[j];
                j--;
            }

            overlays[j + 1] = o;
        }
    }

    private LightingState CurrentLighting()
    {
        Light? best = null;
        foreach (var light in lights)
        {
            if (light.IsActiveAndEnabled && (best is null || light.Intensity > best.Intensity))
            {
                best = light;
            }
        }

        if (best is null)
        {
            return new LightingState(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), Color.Black, RenderSettings.AmbientLight);
        }

        return new LightingState(best.Transform.Forward, best.Color * best.Intensity, RenderSettings.AmbientLight);
    }
}
