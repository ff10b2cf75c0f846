namespace Platform;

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
/// destructions; modules' EndFrame (settings written).</para>
/// <para>Objects created while a scene or template is being built are woken together once the build is done,
/// in creation order, so that builders can wire fields before any creation handler runs. Behaviours of one
/// kind update in creation order. An exception thrown by a notification is written to the error log as one
/// line and the frame goes on.</para>
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine? current;

    private readonly IFrameClock clock;
    private readonly List<EngineModule> modules = [];
    private readonly BehaviourList updateList = new(BehaviourList.Slot.Update);
    private readonly BehaviourList fixedList = new(BehaviourList.Slot.Fixed);
    private readonly BehaviourList lateList = new(BehaviourList.Slot.Late);
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<EngineObject> pendingDestroys = [];
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = [];
    private readonly List<GameObject> pendingWake = [];
    private readonly MainThreadContext syncContext;
    private int nextSerial;
    private int suspendWake;
    private readonly SettingsStore settingsStore;
    private bool quitting;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        clock = Options.FixedFrameLength is { } length ? new VirtualClock(length) : new WallClock();
        Time = new EngineTime(Options.MaximumDeltaTime);
        Routines = new RoutineScheduler(this);
        syncContext = new MainThreadContext(Environment.CurrentManagedThreadId);
        current = this;
        GameRandom.InitState(Options.RandomSeed);
        settingsStore = OpenSettings(Options);
        Settings.Store = settingsStore;
        SceneSetup();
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

    /// <summary>Set by <see cref="Application.Quit"/>; the desktop loop ends the run when it sees it.</summary>
    public bool QuitRequested { get; internal set; }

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
        where T : EngineModule
    {
        foreach (var m in modules)
        {
            if (m is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T GetOrAddModule<T>(Func<T> create)
        where T : EngineModule
    {
        ArgumentNullException.ThrowIfNull(create);
        return GetModule<T>() ?? AddModule(create());
    }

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
            Time.BeginFrame(clock.Advance());
            RunModules(ModulePhase.BeginFrame);
            ProcessSceneOperations();
            RunPendingStarts();
            RunFixedSteps();
            RunPendingStarts();
            updateList.Run<UpdateCall>();
            RunModules(ModulePhase.Update);
            Routines.ResumeFrame();
            syncContext.Pump();
            lateList.Run<LateUpdateCall>();
            RunModules(ModulePhase.LateUpdate);
            RunModules(ModulePhase.Render);
            Routines.ResumeEndOfFrame();
            RunDestructions();
            RunModules(ModulePhase.EndFrame);
            Settings.Store?.Flush();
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
            var all = new List<Behaviour>();
            foreach (var root in AllRoots())
            {
                root.GetComponentsInChildren(true, all);
                foreach (var b in all)
                {
                    if (b.awoken && !b.IsDestroyed)
                    {
                        Invoke(b, static x => x.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
                    }
                }
            }

            foreach (var root in AllRoots())
            {
                DestroyNow(root);
            }

            RunModules(ModulePhase.Shutdown);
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

    internal void RegisterNewObject(GameObject go)
    {
        go.Serial = nextSerial++;
        AttachRoot(go, null);
        go.ActiveInHierarchy = true;
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b)
        {
            return;
        }

        b.serial = nextSerial++;
        b.kind = BehaviourKind.Of(b.GetType());
        var go = b.GameObject;
        if (suspendWake > 0)
        {
            QueueWake(go);
            return;
        }

        if (go.ActiveInHierarchy)
        {
            WakeBehaviour(b);
        }
    }

    /// <summary>Creation handlers of objects made until the scope is disposed wait, so fields can be wired first.</summary>
    public WakeScope DeferWake() => new(this);

    /// <summary>Holds back creation handlers until the matching <see cref="ResumeWake"/>.</summary>
    internal void SuspendWake() => suspendWake++;

    internal void ResumeWake()
    {
        if (--suspendWake > 0)
        {
            return;
        }

        for (int i = 0; i < pendingWake.Count; i++)
        {
            var go = pendingWake[i];
            go.WakePending = false;
            if (!go.IsDestroyed && go.ActiveInHierarchy)
            {
                WakeObject(go);
            }
        }

        pendingWake.Clear();
    }

    internal void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent is null || parent.GameObject.ActiveInHierarchy;
        SetHierarchyActive(go, go.ActiveSelf && parentActive);
    }

    internal void OnParentChanged(Transform t)
    {
        RefreshActive(t.GameObject);
        ParentChanged?.Invoke(t);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (!b.awoken || b.enableCalled || b.IsDestroyed)
        {
            return;
        }

        b.enableCalled = true;
        Invoke(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
        if (!b.enableCalled || b.IsDestroyed)
        {
            return;
        }

        if (!b.started)
        {
            if (!b.startQueued)
            {
                b.startQueued = true;
                pendingStarts.Add(b);
            }
        }
        else
        {
            JoinLists(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.enableCalled)
        {
            return;
        }

        b.enableCalled = false;
        LeaveLists(b);
        Invoke(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
    }

    internal void DestroyDeferred(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.TimeAsDouble + delay));
        }
        else if (!pendingDestroys.Contains(obj))
        {
            pendingDestroys.Add(obj);
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                Log.Error("A transform cannot be destroyed on its own; destroy its object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call, string phase)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            LogException(e, b, phase);
        }
    }

    private void QueueWake(GameObject go)
    {
        if (!go.WakePending)
        {
            go.WakePending = true;
            pendingWake.Add(go);
        }
    }

    private void WakeBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Invoke(b, static x => x.Awake(), nameof(Behaviour.Awake));
        }

        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            EnableBehaviour(b);
        }
    }

    private void WakeObject(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed)
            {
                return;
            }

            if (list[i] is Behaviour b && !b.IsDestroyed)
            {
                WakeBehaviour(b);
            }
        }
    }

    private void SetHierarchyActive(GameObject go, bool active)
    {
        if (go.ActiveInHierarchy == active || go.IsDestroyed)
        {
            return;
        }

        go.ActiveInHierarchy = active;
        if (active)
        {
            if (suspendWake > 0)
            {
                QueueWake(go);
            }
            else
            {
                WakeObject(go);
            }
        }
        else
        {
            SleepObject(go);
        }

        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            SetHierarchyActive(child, child.ActiveSelf && go.ActiveInHierarchy);
        }
    }

    private void SleepObject(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
            {
                Routines.StopAll(b);
                DisableBehaviour(b);
            }
        }
    }

    private void JoinLists(Behaviour b)
    {
        if (b.kind.HasUpdate)
        {
            updateList.Add(b);
        }

        if (b.kind.HasFixedUpdate)
        {
            fixedList.Add(b);
        }

        if (b.kind.HasLateUpdate)
        {
            lateList.Add(b);
        }
    }

    private void LeaveLists(Behaviour b)
    {
        updateList.Remove(b);
        fixedList.Remove(b);
        lateList.Remove(b);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        // Starts may queue further starts (objects created in a start); they run in this same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.startQueued = false;
            if (b.IsDestroyed || !b.enableCalled || b.started)
            {
                continue;
            }

            b.started = true;
            if (b.kind.HasStart)
            {
                Invoke(b, static x => x.Start(), nameof(Behaviour.Start));
            }

            if (b.enableCalled && !b.IsDestroyed)
            {
                JoinLists(b);
            }
        }

        pendingStarts.Clear();
    }

    private void RunFixedSteps()
    {
        int steps = Time.BeginFixedSteps(Options.MaxFixedStepsPerFrame);
        for (int i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            if (i > 0)
            {
                RunPendingStarts();
            }

            fixedList.Run<FixedUpdateCall>();
            RunModules(ModulePhase.FixedStep);
            Routines.ResumeFixed();
            Time.ExitFixedStep();
        }
    }

    private void RunDestructions()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].Due <= now)
                {
                    var target = delayedDestroys[i].Target;
                    delayedDestroys.RemoveAt(i);
                    if (!pendingDestroys.Contains(target))
                    {
                        pendingDestroys.Add(target);
                    }
                }
            }
        }

        // Destruction handlers may queue further deferred destructions; they run in the same pass.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            DestroyNow(pendingDestroys[i]);
        }

        pendingDestroys.Clear();
    }

    private void DestroyObject(GameObject go)
    {
        // The tree is taken as it stands now, so handlers that re-parent or destroy objects while it goes
        // cannot make the walk skip one. Disable handlers of the whole tree run first, then destruction
        // handlers, parent before children.
        var tree = new List<GameObject>();
        CollectTree(go.Transform, tree);
        foreach (var node in tree)
        {
            if (node.ActiveInHierarchy)
            {
                node.ActiveInHierarchy = false;
                SleepObject(node);
            }
        }

        foreach (var node in tree)
        {
            var list = node.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Behaviour b && !b.IsDestroyed)
                {
                    Routines.StopAll(b);
                    if (b.awoken)
                    {
                        Invoke(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
                    }
                }
            }
        }

        foreach (var node in tree)
        {
            MarkDestroyed(node);
        }

        var parent = go.Transform.Parent;
        if (parent is null)
        {
            DetachRoot(go);
        }
        else
        {
            parent.RemoveChildRaw(go.Transform);
        }
    }

    private static void CollectTree(Transform t, List<GameObject> tree)
    {
        if (t.GameObject.IsDestroyed)
        {
            return;
        }

        tree.Add(t.GameObject);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectTree(children[i], tree);
        }
    }

    private void MarkDestroyed(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed)
            {
                c.IsDestroyed = true;
                if (c is Behaviour b)
                {
                    LeaveLists(b);
                }

                ComponentDestroyed?.Invoke(c);
            }
        }

        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            Routines.StopAll(b);
            if (b.awoken)
            {
                Invoke(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
            }

            LeaveLists(b);
        }

        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        ComponentDestroyed?.Invoke(c);
    }

    private void RunModules(ModulePhase phase)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            try
            {
                switch (phase)
                {
                    case ModulePhase.BeginFrame: m.BeginFrame(); break;
                    case ModulePhase.FixedStep: m.FixedStep(); break;
                    case ModulePhase.Update: m.Update(); break;
                    case ModulePhase.LateUpdate: m.LateUpdate(); break;
                    case ModulePhase.Render: m.Render(); break;
                    case ModulePhase.EndFrame: m.EndFrame(); break;
                    case ModulePhase.Shutdown: m.Shutdown(); break;
                }
            }
            catch (Exception e)
            {
                LogException(e, m, phase.ToString());
            }
        }
    }

    private enum ModulePhase
    {
        BeginFrame,
        FixedStep,
        Update,
        LateUpdate,
        Render,
        EndFrame,
        Shutdown,
    }

    private readonly struct UpdateCall : IBehaviourCall
    {
        public static string Phase => nameof(Behaviour.Update);

        public static void Call(Behaviour b) => b.Update();
    }

    private readonly struct FixedUpdateCall : IBehaviourCall
    {
        public static string Phase => nameof(Behaviour.FixedUpdate);

        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct LateUpdateCall : IBehaviourCall
    {
        public static string Phase => nameof(Behaviour.LateUpdate);

        public static void Call(Behaviour b) => b.LateUpdate();
    }
}
