/*
 * Covers the components a course piece carries: switching physics and props by the player's
 * distance, scattering objects over points, and matching balls and scene name to the environment.
 * Each test has its own headless engine, and the helpers at the bottom build the objects with
 * waking deferred, so a component wakes only once its fields are filled. The test then steps
 * frames and reads the result off the objects. Order matters: some components act on waking,
 * others in their first frame, and whether a player exists by then changes the outcome.
 */
using Platform.Core;
using Platform.SharedVariables;
using Platform.Simulation;
using QuendralCore;

namespace Game.Tests.Course;

public sealed class CoursePieceBehaviourTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public CoursePieceBehaviourTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    /// <summary>
    /// The engine goes first because it was opened on the settings file, which the second call
    /// disposes of.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The player stands at z 0, so the value is also the piece's z. Both limits are exclusive:
    /// 14.9 and -4.9 stay live, while exactly 15 and exactly -5 are already culled.
    /// </summary>
    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15f, false)]
    [InlineData(0f, true)]
    [InlineData(-4.9f, true)]
    [InlineData(-5f, false)]
    [InlineData(-30f, false)]
    public void PhysicsCullingKeepsAPieceLiveFrom15AheadTo5BehindThePlayer(float ahead, bool live)
    {
        Player(0f);
        var (body, colliders) = CulledBody(ahead, kinematic: false);
        // Culling does nothing during the first second, so the run has to pass it: after 58 frames
        // nothing has changed, after 62 it has.
        engine.Step(62);
        Assert.Equal(!live, body.IsKinematic);
        Assert.All(colliders, c => Assert.Equal(live, c.Enabled));
    }

    /// <summary>
    /// The crate is 100 ahead, far outside the window, so only the initial delay can explain its
    /// staying live at frame 58. Four frames later it is culled.
    /// </summary>
    [Fact]
    public void PhysicsCullingChangesNothingInTheRunsFirstSecond()
    {
        Player(0f);
        var (body, colliders) = CulledBody(100f, kinematic: false);
        engine.Step(58);
        Assert.False(body.IsKinematic);
        Assert.All(colliders, c => Assert.True(c.Enabled));
        engine.Step(4);
        Assert.True(body.IsKinematic);
        Assert.All(colliders, c => Assert.False(c.Enabled));
    }

    [Fact]
    public void AKinematicBodyFarAwayIsLeftAloneUntilThePlayerComesThenCulledOnceLeftBehind()
    {
        var player = Player(0f);
        var (body, colliders) = CulledBody(40f, kinematic: true);
        // Set after the crate has woken, as a marker: culling that acted on this body while it is
        // 40 ahead would switch the collider off again and fail the check below.
        colliders[0].Enabled = true;
        engine.Step(70);
        Assert.True(body.IsKinematic);
        Assert.True(colliders[0].Enabled, "nothing is touched while a kinematic body is out of reach");

        // The crate at 40 is now 10 ahead, inside the window. One frame is enough, as the initial
        // delay ran out during the 70 frames above.
        player.Transform.Position = new Vector3(0f, 0f, 30f);
        engine.Step();
        Assert.False(body.IsKinematic);
        Assert.All(colliders, c => Assert.True(c.Enabled));

        // The crate is now 6 behind, past the limit of 5, so the body that was made live a frame
        // ago becomes kinematic again.
        player.Transform.Position = new Vector3(0f, 0f, 46f);
        engine.Step();
        Assert.True(body.IsKinematic);
        Assert.All(colliders, c => Assert.False(c.Enabled));
    }

    [Fact]
    public void PlatformCullingShowsItsObjectsWithinTheSharedDistanceAndHidesThemWithoutAPlayer()
    {
        var distance = new FloatVariable { InitialValue = 10f };
        // Built and stepped before any player exists, so this piece stays hidden for the whole
        // test, even with a player 8 away later.
        var (culling, shown) = Culled(20f, distance);
        engine.Step();
        Assert.All(shown, go => Assert.False(go.ActiveSelf));

        var player = Player(12f);
        var (near, nearShown) = Culled(20f, distance);
        engine.Step();
        Assert.All(nearShown, go => Assert.True(go.ActiveSelf));
        Assert.All(shown, go => Assert.False(go.ActiveSelf)); // the first looked for the player once, before there was one

        player.Transform.Position = new Vector3(0f, 0f, 30f);
        engine.Step();
        Assert.All(nearShown, go => Assert.False(go.ActiveSelf)); // exactly 10 away is out of reach
        // The same variable object is changed after the piece has started, so the distance must be
        // read afresh and not kept from the start: 10 away is hidden at 10 and shown at 10.5.
        distance.Value = 10.5f;
        engine.Step();
        Assert.All(nearShown, go => Assert.True(go.ActiveSelf));
        Assert.NotNull(culling);
        Assert.NotNull(near);
    }

    [Fact]
    public void TheRandomPlacerPutsObjectsOnDistinctPointsAndCopiesOfAPieceAlike()
    {
        // The arrangement depends on the saved level number, so it is set before any piece wakes.
        LevelSaveManager.SaveLevelNumber(7);
        var levels = new LevelSystem();
        var (objectsA, pointsA) = Placed(levels, 0f, objectCount: 3, pointCount: 2);
        // Objects are served in list order. The third keeps the origin it was created at, which
        // cannot be mistaken for a point because the points all have y 1.
        Assert.Equal(new Vector3(0f, 0f, 0f), objectsA[2].Position); // no point was left for the third
        var taken = objectsA.Take(2).Select(o => o.Position).ToList();
        Assert.Equal(2, taken.Distinct().Count());
        Assert.All(taken, p => Assert.Contains(p, pointsA.Select(q => q.Position)));

        // Two pieces 8 apart in x on the same level must match object by object, so the
        // arrangement may not depend on where the piece stands or on how many were placed before.
        var (objectsB, _) = Placed(levels, -4f, objectCount: 5, pointCount: 5);
        var (objectsC, _) = Placed(levels, 4f, objectCount: 5, pointCount: 5);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(objectsB[i].Position + new Vector3(8f, 0f, 0f), objectsC[i].Position);
        }

        // Another level, another arrangement (of 120 possible, these two seeds differ).
        LevelSaveManager.SaveLevelNumber(8);
        var (objectsD, _) = Placed(levels, -4f, objectCount: 5, pointCount: 5);
        Assert.NotEqual(objectsB.Select(o => o.Position), objectsD.Select(o => o.Position));
    }

    /// <summary>
    /// The balls are made for F, E and E and start on, off, on. "E" shows only the first match,
    /// index 1, and hides the rest, including the second E. "e" matches none, as case counts, and
    /// all go off. The last case expects the starting states untouched.
    /// </summary>
    [Theory]
    [InlineData("E", new[] { false, true, false })]
    [InlineData("e", new[] { false, false, false })]
    [InlineData("", new[] { true, false, true })]
    public void TheBallSetupShowsTheFirstVariantMadeForTheEnvironment(string environment, bool[] shown)
    {
        var current = new StringVariable { InitialValue = environment };
        var setup = new GameObject("Setup");
        // Held in a variable and not in a using declaration, because waking has to happen before
        // the step at the end of this same method.
        var wake = engine.DeferWake();
        var component = setup.AddComponent<PlatformBallSetup>();
        component.currentEnv = new StringReference(current);
        var balls = new List<GameObject>();
        bool[] start = [true, false, true];
        string[] made = ["F", "E", "E"];
        for (int i = 0; i < 3; i++)
        {
            var ball = new GameObject("Ball " + i, setup.Transform);
            ball.SetActive(start[i]);
            balls.Add(ball);
            component.ballsByEnv.Add(new BallEnvMatchData(ball, new StringReference(made[i])));
        }

        wake.Dispose();
        engine.Step();
        Assert.Equal(shown, balls.Select(b => b.ActiveSelf).ToArray());
    }

    [Fact]
    public void TheEnvironmentSetterPublishesTheScenesNameAtItsStart()
    {
        var current = new StringVariable();
        var wake = engine.DeferWake();
        var setter = new GameObject("Environment").AddComponent<EnvironmentVariableSetter>();
        setter.currentEnvVariable = new StringReference(current);
        setter.sceneEnvironmentVariable = new StringReference("Desert");
        wake.Dispose();
        // Waking alone publishes nothing. The name arrives with the first frame, so a reader that
        // wakes in the same scene still sees the old value.
        Assert.Equal(string.Empty, current.Value);
        engine.Step();
        Assert.Equal("Desert", current.Value);
    }

    /// <summary>
    /// The components under test are given no reference to the player and have to find it
    /// themselves, which is why the tag is set.
    /// </summary>
    private static GameObject Player(float z)
    {
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0f, 0f, z);
        return player;
    }

    /// <summary>
    /// The lid gives the crate a second collider on a child, so the tests also prove that colliders
    /// below the body's object are switched. Gravity is off so that a live crate does not fall
    /// during the long runs.
    /// </summary>
    private (Body Body, Collider[] Colliders) CulledBody(float z, bool kinematic)
    {
        using var wake = engine.DeferWake();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0f, z);
        var body = crate.AddComponent<Body>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        crate.AddComponent<BoxCollider>();
        var lid = new GameObject("Lid", crate.Transform);
        lid.AddComponent<BoxCollider>().Center = new Vector3(0f, 1f, 0f);
        var culling = crate.AddComponent<PhysicCulling>();
        culling.body = body;
        return (body, crate.GetComponentsInChildren<Collider>());
    }

    /// <summary>
    /// The component wakes when the method returns and the deferral ends, by which time the
    /// distance and the object list are set.
    /// </summary>
    private (PlatformCulling Culling, List<GameObject> Shown) Culled(float z, FloatVariable distance)
    {
        using var wake = engine.DeferWake();
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(0f, 0f, z);
        var culling = piece.AddComponent<PlatformCulling>();
        culling.distanceToActivate = new FloatReference(distance);
        var shown = new List<GameObject> { new("Prop 1", piece.Transform), new("Prop 2", piece.Transform) };
        culling.objectsToToggle = shown;
        return (culling, shown);
    }

    /// <summary>
    /// Placement happens as the deferral ends on return, so callers read final positions without
    /// stepping a frame. The points are children and move with the piece, while the objects are
    /// roots that start at the origin.
    /// </summary>
    private (List<Transform> Objects, List<Transform> Points) Placed(LevelSystem levels, float x, int objectCount, int pointCount)
    {
        using var wake = engine.DeferWake();
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(x, 0f, 0f);
        var placer = piece.AddComponent<PlatformRandomPlacer>();
        placer.levelSystem = levels;
        for (int i = 0; i < pointCount; i++)
        {
            var point = new GameObject("Point " + i, piece.Transform);
            point.Transform.LocalPosition = new Vector3(0f, 1f, 2f * (i + 1));
            placer.points.Add(point.Transform);
        }

        for (int i = 0; i < objectCount; i++)
        {
            placer.objects.Add(new GameObject("Object " + i).Transform);
        }

        return (placer.objects, placer.points);
    }
}
