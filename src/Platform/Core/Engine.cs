using Platform.Clocks;
using Platform.Concurrency;
using Platform.Logging;
using Platform.Preferences;
using Platform.Randomness;

namespace Platform.Core;

/// <summary>
/// One run of the game: the object model, the frame loop and the facilities that take part in it.
/// <para>Lifecycle of a behaviour: creation handler (<c>Awake</c>, when it is added to an active object or its
/// object first becomes active), enable (<c>OnEnable</c>), start (<c>Start</c>, before its first fixed or frame
/// update), then every frame fixed updates, frame update, late update; disable (<c>OnDisable</c>) when it or its
/// object is switched off; destruction (<c>OnDestroy</c>, only if its creation handler ran); application quit
/// (<c>OnApplicationQuit</c>, sent to every live behaviour before the engine tears the scenes down).</para>
/// <para>One frame (<see cref="Step()"/>): clock; modules' BeginFrame (input, pointer events); scene loads and
/// unloads that are due; pending starts; zero or more fixed steps, each: behaviours' FixedUpdate, modules'
/// FixedStep (physics step, contact and trigger notifications), routines waiting for the fixed step; pending
/// starts again; behaviours' Update; modules' Update (tweens); routines and awaited continuations; behaviours'
/// LateUpdate; modules' LateUpdate; modules' Render; end-of-frame routines; deferred and due delayed
/// destructions; modules' EndFrame (settings handed to their writer thread).</para>
/// <para>Objects created while a scene or template is being built are woken together once the build is done,
/// in creation order, so that builders can wire fields before any creation handler runs. Behaviours of one
/// kind update in creation order. An exception thrown by a notification is written to the error log as one
/// line and the frame goes on.</para>
/// <para>This is the one place the order is written. The engine itself holds the run's shared state and its
/// start and end; <see cref="FrameLoop"/> runs a frame, <see cref="ObjectLifecycle"/> the handlers and lists
/// of objects and behaviours, <see cref="SceneRegistry"/> the scenes, and <see cref="ModuleRegistry"/> the
/// modules, in the order they declare (<see cref="ModuleOrder"/>).</para>
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? current;

    private readonly ModuleRegistry modules = new();
    private readonly FrameLoop frameLoop;

    /// <summary>Counts transforms whose world pose may have changed, so a reader can tell that none did.</summary>
    internal int PoseChanges;

    /// <summary>Counts components added to or removed from objects, so a reader that looked components up can tell that none changed.</summary>
    internal int ComponentChanges;
    private readonly MainThreadContext syncContext;
    private readonly SettingsStore settingsStore;
    private bool quitting;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new EngineTime(Options.MaximumDeltaTime);
        Routines = new RoutineScheduler(this);
        syncContext = new MainThreadContext(Environment.CurrentManagedThreadId);
        Lifecycle = new ObjectLifecycle(this);
        Scenes = new SceneRegistry(this);
        frameLoop = new FrameLoop(this, Lifecycle, Scenes, modules, syncContext);
        current = this;
        GameRandom.InitState(Options.RandomSeed);
        settingsStore = OpenSettings(Options);
        Settings.Store = settingsStore;
    }

    /// <summary>
    /// Raised when an engine has been disposed, so that static state (single-instance lookups, pending
    /// operation lists, caches) can let go of it and its objects.
    /// </summary>
    public static event Action<Engine>? EngineDisposed;

    /// <summary>The engine whose frame loop is running (the last one created and not disposed).</summary>
    public static Engine? Current => current;

    public EngineOptions Options { get; }

    public EngineTime Time { get; }

    public RoutineScheduler Routines { get; }

    public SynchronizationContext SynchronizationContext => syncContext;

    public bool IsQuitting => quitting;

    /// <summary>See <see cref="Application.BackgroundLoadingPriority"/>.</summary>
    public LoadingThreadPriority BackgroundLoadingPriority
    {
        get;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a background-loading priority.");
            }

            field = value;
        }
    } = LoadingThreadPriority.Normal;

    public bool IsDisposed { get; private set; }

    internal ObjectLifecycle Lifecycle { get; }

    internal SceneRegistry Scenes { get; }

    /// <summary>Set by <see cref="Application.Quit"/>; the desktop loop ends the run when it sees it.</summary>
    public bool QuitRequested { get; internal set; }

    public SceneBuildList BuildList => Scenes.BuildList;

    public event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public event Action<Scene>? SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    public event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    /// <summary>Raised after a transform got a new parent (colliders follow their bodies through it).</summary>
    public event Action<Transform>? ParentChanged;

    /// <summary>Raised when a component is destroyed, after its destruction handler.</summary>
    public event Action<Component>? ComponentDestroyed;

    public static Engine RequireCurrent() => current ?? throw new InvalidOperationException("No engine is running: create an Engine first.");

    public T AddModule<T>(T module)
        where T : EngineModule
    {
        ArgumentNullException.ThrowIfNull(module);
        module.Engine = this;
        modules.Add(module);
        return module;
    }

    public T? GetModule<T>()
        where T : EngineModule => modules.Get<T>();

    public T GetOrAddModule<T>(Func<T> create)
        where T : EngineModule
    {
        ArgumentNullException.ThrowIfNull(create);
        return GetModule<T>() ?? AddModule(create());
    }

    /// <summary>Creation handlers of objects made until the scope is disposed wait, so fields can be wired first.</summary>
    public WakeScope DeferWake() => new(this);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        try
        {
            frameLoop.RunFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Ends the run: application-quit notifications to every live behaviour, then every scene is torn down
    /// (disable and destruction handlers), then the modules shut down. Safe to call twice.
    /// </summary>
    public void Quit()
    {
        if (quitting || IsDisposed)
        {
            return;
        }

        quitting = true;
        current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        try
        {
            ObjectLifecycle.NotifyApplicationQuit(Scenes.AllRoots());
            foreach (var root in Scenes.AllRoots())
            {
                Lifecycle.DestroyNow(root);
            }

            modules.Run(ModuleRegistry.Phase.Shutdown);
            Settings.Store?.Flush();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Quit();
        IsDisposed = true;
        if (ReferenceEquals(current, this))
        {
            current = null;
        }

        if (ReferenceEquals(Settings.Store, settingsStore))
        {
            Settings.Store = null;
        }

        // The last write happened in the quit; the next engine or copy of the game may own the file now.
        settingsStore.Dispose();

        var handlers = EngineDisposed;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Engine>)handler)(this);
            }
            catch (Exception e)
            {
                LogException(e, handler.Method.DeclaringType ?? typeof(Engine), nameof(EngineDisposed));
            }
        }
    }

    internal static void LogException(Exception e, object target, string phase)
    {
        string where = target is Type type ? type.Name : target.GetType().Name;
        Log.Exception(e, $"in {where}.{phase}");
    }

    // The desktop passes the game's folder name for the player's own file; every other engine keeps its
    // settings to itself unless it names a file, so no run can touch the player's progress by accident.
    private static SettingsStore OpenSettings(EngineOptions options)
    {
        if (options.SettingsPath is { } path)
        {
            return new SettingsStore(path);
        }

        return options.SettingsFolderName is { } folderName
            ? new SettingsStore(SettingsStore.DefaultPath(folderName))
            : SettingsStore.InMemory();
    }

    internal void OnParentChanged(Transform t)
    {
        Lifecycle.RefreshActive(t.GameObject);
        ParentChanged?.Invoke(t);
    }

    internal void RaiseComponentDestroyed(Component c) => ComponentDestroyed?.Invoke(c);
}
