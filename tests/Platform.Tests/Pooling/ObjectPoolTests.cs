/*
 * Checks that object pools hand out, take back and reuse instances without building more than
 * needed. Spawned balls come from a template whose factory raises a shared build count, and a
 * counting behaviour on each records its Awake and OnEnable calls, so a test can tell a reused
 * instance from a new one. A live headless engine has to exist while objects are made, and a log
 * sink held beside it shows whether the pool reported an error.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Pooling;

namespace Platform.Tests.Pooling;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Raised by the template's factory, so it equals the number of balls made; a reuse leaves it
    /// alone.
    /// </summary>
    private int builds;

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void DespawnedInstanceIsReusedAtItsTemplatePose()
    {
        var pool = new ObjectPool(BallTemplate());
        var first = new GameObject("First");
        var second = new GameObject("Second");
        second.Transform.Position = new Vector3(0, 10, 0);

        var ball = pool.Spawn(first.Transform);
        var counter = ball.GetComponent<Counter>()!;
        // Moved off the template pose, so the later check for (0, 1, 0) can only pass if the spawn
        // resets it.
        ball.Transform.LocalPosition = new Vector3(9, 9, 9);
        pool.Despawn(ball);

        Assert.False(ball.ActiveSelf);
        Assert.Equal((0, 1), (pool.CountActive, pool.CountInactive));
        EngineObject.DestroyImmediate(first); // the former parent may go; the idle instance stays
        Assert.False(ball.IsDestroyed);

        var again = pool.Spawn(second.Transform);
        Assert.Same(ball, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(second.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), again.Transform.LocalPosition);
        Assert.Equal(1, builds);
        // One Awake but two OnEnable calls: the instance was built once and switched on by each of
        // the two spawns.
        Assert.Equal((1, 2), (counter.Awakes, counter.Enables));

        // The only ball is in use, so a second is built. The position is in world space: the
        // parent's height of 10 must not be added.
        var placed = pool.Spawn(new Vector3(3, 0, 0), Quaternion.Identity, second.Transform);
        Assert.NotSame(ball, placed);
        Assert.Equal(new Vector3(3, 0, 0), placed.Transform.Position);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void DespawnAllParksEveryInstanceForTheNextRound()
    {
        var template = BallTemplate();
        var pool = new ObjectPool();
        var parent = new GameObject("Parent").Transform;
        var round1 = new HashSet<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            round1.Add(pool.Spawn(template, parent));
        }

        pool.DespawnAll();
        Assert.Equal((0, 3), (pool.CountActive, pool.CountInactive));
        Assert.Equal(0, parent.ChildCount);

        var round2 = new HashSet<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            round2.Add(pool.Spawn(template, parent));
        }

        // Six spawns but three builds. The rounds are compared as sets because the order of reuse
        // is not part of the rule.
        Assert.Equal(3, builds);
        Assert.True(round1.SetEquals(round2));
        Assert.Equal((3, 0), (pool.CountActive, pool.CountInactive));
    }

    [Fact]
    public void APreparedPoolTakesItsWholeSetBackWithoutMakingAnything()
    {
        var pool = new ObjectPool(BallTemplate());
        var parent = new GameObject("Parent").Transform;
        var set = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            set.Add(pool.Spawn(parent));
        }

        // Called twice to show that repeating it does no harm. It has to come before the byte
        // count is read, since the loop of returns may not allocate at all.
        pool.PrepareIdle(parent.GameObject.Scene);
        pool.PrepareIdle(parent.GameObject.Scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var ball in set)
        {
            pool.Despawn(ball);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((0, 40), (pool.CountActive, pool.CountInactive));
        var holder = set[0].Transform.Parent!;
        Assert.Equal("Ball pool (idle)", holder.Name);
        Assert.Equal(40, holder.ChildCount);
    }

    [Fact]
    public void InstancesDestroyedElsewhereAreDroppedAndForeignObjectsRefused()
    {
        var pool = new ObjectPool(BallTemplate());
        var a = pool.Spawn(null);
        var b = pool.Spawn(null);
        // Destroy takes effect during the next Step, whereas DestroyImmediate below needs none;
        // the pool's counts must follow both.
        EngineObject.Destroy(a);
        engine.Step();
        Assert.Equal(1, pool.CountActive);

        pool.Despawn(b);
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, pool.CountInactive);
        Assert.NotSame(b, pool.Spawn(null));
        // The two destroyed balls and the replacement just spawned make three.
        Assert.Equal(3, builds);
        Assert.Empty(log.Errors);

        pool.Despawn(new GameObject("Stranger"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void CopiesOfASwitchedOffOriginalSpawnSwitchedOn()
    {
        var prefab = new GameObject("Prefab");
        prefab.SetActive(false);
        // Added while the prefab is off, so its own Awake does not run; the last check expects it
        // still at 0 after the copies were used.
        prefab.AddComponent<Counter>();

        var copy = Pools.Spawn(prefab, null);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Awakes);
        Pools.Despawn(copy);
        Assert.Same(copy, Pools.Spawn(prefab, null));
        Pools.DespawnAll();
        Assert.Equal(0, Pools.Default.CountActive);
        Assert.Equal(0, prefab.GetComponent<Counter>()!.Awakes);
    }

    private Template BallTemplate() => new("Ball", () =>
    {
        builds++;
        var go = new GameObject("Ball");
        go.Transform.LocalPosition = new Vector3(0, 1, 0);
        go.AddComponent<Counter>();
        return go;
    });

    private sealed class Counter : Behaviour
    {
        public int Awakes;
        public int Enables;

        protected internal override void Awake() => Awakes++;

        protected internal override void OnEnable() => Enables++;
    }
}
