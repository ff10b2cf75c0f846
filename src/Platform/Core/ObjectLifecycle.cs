using Platform.Logging;

namespace Platform.Core;

/// <summary>
/// The life of objects and behaviours, in the order <see cref="Engine"/> documents: registration, creation
/// handlers (held back while a build wires fields), enable and disable, start, and destruction. It puts
/// behaviours into and out of the per-frame <see cref="UpdateLists"/>; destructions asked for later wait in a
/// <see cref="DestructionQueue"/>.
/// </summary>
internal sealed class ObjectLifecycle(Engine engine)
{
    private readonly List<Behaviour> pendingStarts = [];
    private readonly DestructionQueue destructions = new();
    private readonly List<GameObject> pendingWake = [];

    // Made with the engine: a lambda's delegate is made at its first call, which for a destruction is often mid-race.
    private static readonly Action<Behaviour> CallOnDestroy = static x => x.OnDestroy();

    // The lists the destruction of an object walks its tree with, kept for the next (the first made with the
    // engine): a pickup destroyed mid-race makes no garbage. A stack, as a destruction handler may destroy
    // another object while one is walked.
    private readonly Stack<List<GameObject>> spareTrees = new([new List<GameObject>(16)]);
    private int nextSerial;
    private int suspendWake;

    public UpdateLists Updates { get; } = new();

    /// <summary>Start handlers of behaviours enabled since the last pass, then they join their update lists.</summary>
    public void RunPendingStarts()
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
                Updates.Join(b);
            }
        }

        pendingStarts.Clear();
    }

    /// <summary>Deferred destructions, and delayed ones that are due; those queued by destruction handlers run in the same pass.</summary>
    public void RunDestructions() => destructions.Run(engine.Time.TimeAsDouble, this);

    /// <summary>Application-quit handlers of every live behaviour under <paramref name="roots"/>.</summary>
    public static void NotifyApplicationQuit(List<GameObject> roots)
    {
        var all = new List<Behaviour>();
        foreach (var root in roots)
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
    }

    public void RegisterNewObject(GameObject go)
    {
        go.Serial = nextSerial++;
        engine.Scenes.AttachRoot(go, null);
        go.ActiveInHierarchy = true;
    }

    public void OnComponentAdded(Component component)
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

    /// <summary>Holds back creation handlers until the matching <see cref="ResumeWake"/>.</summary>
    public void SuspendWake() => suspendWake++;

    public void ResumeWake()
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

    public void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent is null || parent.GameObject.ActiveInHierarchy;
        SetHierarchyActive(go, go.ActiveSelf && parentActive);
    }

    public void EnableBehaviour(Behaviour b)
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
            Updates.Join(b);
        }
    }

    public void DisableBehaviour(Behaviour b)
    {
        if (!b.enableCalled)
        {
            return;
        }

        b.enableCalled = false;
        Updates.Leave(b);
        Invoke(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
    }

    public void DestroyDeferred(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        destructions.Add(obj, delay, engine.Time.TimeAsDouble);
    }

    public void DestroyNow(EngineObject? obj)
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
            Engine.LogException(e, b, phase);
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
                engine.Routines.StopAll(b);
                DisableBehaviour(b);
            }
        }
    }

    private void DestroyObject(GameObject go)
    {
        // The tree is taken as it stands now, so handlers that re-parent or destroy objects while it goes
        // cannot make the walk skip one. Disable handlers of the whole tree run first, then destruction
        // handlers, parent before children.
        var tree = spareTrees.Count > 0 ? spareTrees.Pop() : new List<GameObject>(16);
        try
        {
            DestroyTree(go, tree);
        }
        finally
        {
            tree.Clear();
            spareTrees.Push(tree);
        }
    }

    private void DestroyTree(GameObject go, List<GameObject> tree)
    {
        CollectTree(go.Transform, tree);
        foreach (var node in tree)
        {
            node.BeingDestroyed = true;
        }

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
                    engine.Routines.StopAll(b);
                    if (b.awoken)
                    {
                        Invoke(b, CallOnDestroy, nameof(Behaviour.OnDestroy));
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
            engine.Scenes.DetachRoot(go);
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
                    Updates.Leave(b);
                }

                engine.RaiseComponentDestroyed(c);
            }
        }

        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            engine.Routines.StopAll(b);
            if (b.awoken)
            {
                Invoke(b, CallOnDestroy, nameof(Behaviour.OnDestroy));
            }

            Updates.Leave(b);
        }

        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        engine.RaiseComponentDestroyed(c);
    }
}
