using System.Collections;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Routines;

namespace Veilshift;

/// <summary>
/// The one full-screen overlay that hides level changes. A start captures the frame just rendered, shows it
/// on a quad in front of everything through the overlay's own camera, and lets the effect cover the screen;
/// the overlay then waits for the end signal (or ends by itself), waits the end delay, lets the effect
/// uncover the screen and hides again. It lives for the whole run, so a transition outlasts the scene
/// change it covers.
/// </summary>
public sealed class TransitionScreen : Behaviour
{
    /// <summary>The overlay's object layer, and the only layer its camera draws.</summary>
    public const int veilshiftLayer = 31;

    public static readonly int Progress = Shader.PropertyToId("_Progress");

    private static readonly Vector3 FarAway = new(99999f, 99999f, 99999f);

    private static TransitionScreen? instance;

    public bool persistAcrossScenes = true;

    /// <summary>The quad's shader when the effect names none.</summary>
    public Shader? defaultShader;

    public bool useUnscaledDeltaTime;

    public bool autoEnd;

    /// <summary>Scaled seconds between the end signal and the uncover.</summary>
    public float endDelay;

    /// <summary>Raised at clean-up, once the screen has been uncovered.</summary>
    public GameEvent OnTransitionStarted = new();

    /// <summary>Raised right after the screen was captured, before it is covered.</summary>
    public GameEvent OnTransitionEnded = new();

    [NonSerialized]
    private readonly Func<bool> endSignalled;

    // What the overlay made for its transitions, kept from one to the next while the screen keeps its size, so that a
    // level change makes no new picture of the whole window nor a new quad; given back when the overlay goes. The
    // effect's own mesh and textures stay its own.
    [NonSerialized]
    private Mesh? quad;

    [NonSerialized]
    private Texture2D? capture;

    // The one transparent texel the effects swap the picture for.
    [NonSerialized]
    private Texture2D? transparent;

    // The material as the scene authored it: each start resets the renderer's own copy to it, so values an
    // earlier transition left behind (a progress of 1, a mask) do not leak into the next one.
    [NonSerialized]
    private Material? authoredMaterial;

    private Material? material;
    private bool mustEndTransition;
    private bool animating;
    private TransitionEffect? _transitionEffect;
    private Camera? veilshiftCamera;
    private int coverWidth;
    private int coverHeight;
    private int quadWidth;
    private int quadHeight;

    public TransitionScreen() => endSignalled = () => mustEndTransition || autoEnd;

    /// <summary>The single overlay, or null.</summary>
    public static TransitionScreen? Instance => Exists(instance) ? instance : null;

    /// <summary>The quad's material, on which the effects set their shader properties.</summary>
    public Material? Material => material;

    public float DeltaTime => useUnscaledDeltaTime ? Time.UnscaledDeltaTime : Time.DeltaTime;

    internal bool IsAnimating => animating;

    internal bool MustEndTransition => mustEndTransition;

    internal TransitionEffect? RunningEffect => _transitionEffect;

    /// <summary>Starts a transition with <paramref name="transitionEffect"/> unless one is running.</summary>
    public void StartTransition(TransitionEffect? transitionEffect)
    {
        if (animating)
        {
            return;
        }

        if (transitionEffect is null)
        {
            Log.Error("A transition needs an effect to start.");
            return;
        }

        // An end signal left over from the previous transition's delay or uncover belongs to that one.
        mustEndTransition = false;
        GameObject.SetActive(true);
        _transitionEffect = transitionEffect;
        if (!Initialize())
        {
            _transitionEffect = null;
            return;
        }

        (Instance ?? this).StartRoutine(SetupCameraAndTexture());
    }

    /// <summary>Starts a transition, then makes every later one end by itself (or not) after <paramref name="autoFinishDelay"/>.</summary>
    public void StartTransition(TransitionEffect? transitionEffect, bool autoFinish, float autoFinishDelay)
    {
        StartTransition(transitionEffect);
        endDelay = autoFinishDelay;
        autoEnd = autoFinish;
    }

    /// <summary>Lets the running transition uncover the screen; nothing while none runs.</summary>
    public void EndTransition()
    {
        if (animating)
        {
            mustEndTransition = true;
        }
    }

    /// <summary>A routine that eases "_Progress" quadratically from 0 to 1 (or 1 to 0) over <paramref name="duration"/>.</summary>
    public IEnumerator TickProgressPropertyInMaterial(float duration, bool reverseDirection)
    {
        float start = reverseDirection ? 1f : 0f;
        float end = reverseDirection ? 0f : 1f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += DeltaTime;
            float t = elapsed / duration;
            material?.SetFloat(Progress, start + ((end - start) * MathF.Min(t * t, 1f)));
            yield return null;
        }
    }

    /// <summary>Replaces the quad's picture by one transparent texel.</summary>
    public void MakeTextureTransparent()
    {
        if (material is null)
        {
            return;
        }

        if (transparent is not { IsDisposed: false })
        {
            transparent = new Texture2D(1, 1) { Name = "Transparent" };
            transparent.SetPixel(0, 0, new Color(0f, 0f, 0f, 0f));
            transparent.Apply();
        }

        material.MainTexture = transparent;
    }

    protected override void Awake() => InitInstance();

    // Said again each frame, after the effect's routines have set this frame's values: the engine then skips the
    // race under a cover nobody can see through. The quad was made for the screen's size at the start.
    protected override void LateUpdate()
    {
        if (veilshiftCamera is not null)
        {
            veilshiftCamera.CoversScreen = animating && material is not null && _transitionEffect is { } effect
                && Screen.Width == coverWidth && Screen.Height == coverHeight && effect.HidesScreen(material);
        }
    }

    protected override void OnDestroy()
    {
        quad?.Dispose();
        quad = null;
        capture?.Dispose();
        capture = null;
        transparent?.Dispose();
        transparent = null;
    }

    private void InitInstance()
    {
        if (!Exists(instance))
        {
            instance = this;
            if (persistAcrossScenes)
            {
                Transform.SetParent(null);
                DontDestroyOnLoad(GameObject);
            }

            GameObject.Layer = veilshiftLayer;
            Transform.Position = FarAway;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
        }
    }

    private bool Initialize()
    {
        var effect = _transitionEffect!;
        var renderer = GetOrAddComponent<MeshRenderer>();
        if (authoredMaterial is null && renderer.SharedMaterial is { } authored)
        {
            // A copy, so that nothing written to the renderer's material later (even if the scene handed
            // the renderer its own instance) changes what each start goes back to.
            authoredMaterial = new Material(authored);
        }

        var shader = effect.CustomShader ?? defaultShader;
        if (authoredMaterial is null)
        {
            if (shader is null)
            {
                Log.Error("The transition overlay has neither a material nor a shader to draw with.");
                return false;
            }

            authoredMaterial = new Material(shader) { Name = "Transition", RenderQueue = Material.TransparentQueue };
            renderer.SharedMaterial = new Material(authoredMaterial);
        }

        if (effect.customMesh is null && (quad is null || quadWidth != Screen.Width || quadHeight != Screen.Height))
        {
            quad?.Dispose();
            quad = effect.CustomMesh;
            quadWidth = Screen.Width;
            quadHeight = Screen.Height;
        }

        coverWidth = Screen.Width;
        coverHeight = Screen.Height;
        GetOrAddComponent<MeshFilter>().SharedMesh = effect.customMesh ?? quad;

        material = renderer.Material!;
        material.CopyPropertiesFromMaterial(authoredMaterial);
        if (shader is not null)
        {
            material.Shader = shader;
        }

        material.Color = Color.White;
        return true;
    }

    private IEnumerator SetupCameraAndTexture()
    {
        animating = true;
        yield return WaitForEndOfFrame.Instance;

        var effect = _transitionEffect!;
        var texture = effect.CoverTexture(capture);
        if (!ReferenceEquals(texture, effect.customTexture) && !ReferenceEquals(texture, capture))
        {
            // A capture of a new size (or the first): the old one is no longer of use.
            capture?.Dispose();
            capture = texture;
        }

        material!.MainTexture = texture;
        SetCameraSettings();
        OnTransitionEnded.Invoke();
        veilshiftCamera!.ClearFlags = CameraClearFlags.Nothing;

        yield return StartRoutine(effect.AnimateOnLoadingStarted(this));
        yield return new WaitUntil(endSignalled);
        mustEndTransition = false;
        yield return new WaitForSeconds(endDelay);
        yield return StartRoutine(effect.AnimateOnLoadingEnded(this));

        // Clean-up switches this object off, which stops the routine after this step: the flag below still
        // clears, so the next level change gets its transition.
        Cleanup();
        animating = false;
    }

    private void SetCameraSettings()
    {
        veilshiftCamera = GetOrAddComponent<Camera>();
        veilshiftCamera.Orthographic = true;
        veilshiftCamera.NearClipPlane = -1f;
        veilshiftCamera.FarClipPlane = 1f;
        veilshiftCamera.Depth = float.MaxValue;
        veilshiftCamera.CullingMask = 1 << veilshiftLayer;
        veilshiftCamera.ClearFlags = CameraClearFlags.Nothing;
        veilshiftCamera.Enabled = true;
    }

    private void Cleanup()
    {
        if (!Exists(instance))
        {
            return;
        }

        OnTransitionStarted.Invoke();
        _transitionEffect = null;
        if (material is not null)
        {
            material.MainTexture = null;
        }

        GetOrAddComponent<MeshFilter>().SharedMesh = null;
        GameObject.SetActive(false);
        if (veilshiftCamera is not null)
        {
            veilshiftCamera.CoversScreen = false;
            veilshiftCamera.Enabled = false;
        }
    }

    private T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? GameObject.AddComponent<T>();
}
