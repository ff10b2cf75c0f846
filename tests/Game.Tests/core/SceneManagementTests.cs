/*
 * Drives SceneManagement and the object shortcuts on an engine with four empty scenes in its build
 * list. The constructor loads Base and steps until it is in, so a test starts with one loaded,
 * active scene. Loads finish only as frames are stepped, so a test requests a set, steps the
 * engine and then compares callback counts, scene states and log lines.
 */
using Platform.Core;
using Platform.Logging;
using QuendralCore.Extensions;
using QuendralCore.Utils;

namespace Game.Tests.Core;

public sealed class SceneManagementTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;

    public SceneManagementTests()
    {
        // With SceneLoadFrames at 2, the Step(2) below is what brings Base in before a test body
        // runs.
        engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings.File, SceneLoadFrames = 2 });
        engine.BuildList.Add("Base", _ => { });
        engine.BuildList.Add("A", _ => { });
        engine.BuildList.Add("B", _ => { });
        engine.BuildList.Add("Old", _ => { });
        SceneManager.LoadSceneAsync("Base");
        engine.Step(2);
    }

    public void Dispose()
    {
        // The engine goes first, while the log sink and the settings folder it was given still
        // exist.
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void ALoadSetCompletesOnceAfterItsLastSceneThenMovesObjectsAndUnloadsTheOldScenes()
    {
        SceneManager.LoadSceneAsync("Old", LoadSceneMode.Additive);
        engine.Step(2);
        var manager = new GameObject("Manager").AddComponent<SceneManagement>();
        var carried = new GameObject("Carried");
        // The object sits in the scene that is about to be unloaded, so it survives only if the
        // manager moves it before unloading Old.
        SceneManager.MoveGameObjectToScene(carried, SceneManager.GetSceneByName("Old"));
        manager.objectsToMoveToActiveScene = [carried];
        manager.SetActiveSceneManually(SceneManager.GetSceneByName("Base"));
        manager.SetScenesToUnload([new SceneField("Old")]);
        int callbacks = 0;
        manager.SceneLoadCallback = () => callbacks++;
        // Drops the lines from the set-up, so the log checks below concern this load set.
        log.Clear();

        manager.LoadScenes([new SceneField("A"), new SceneField("B")]);
        // Four frames cover the two-frame loads of A and B and the unloading of Old that follows
        // them.
        engine.Step(4);

        // Two scenes were loaded but the callback counts once, because it belongs to the set and
        // not to a scene.
        Assert.Equal(1, callbacks);
        Assert.Equal("Base", carried.Scene.Name);
        Assert.False(carried.IsDestroyed);
        Assert.False(SceneManager.GetSceneByName("Old").IsValid);
        Assert.True(SceneManager.GetSceneByName("A").IsLoaded && SceneManager.GetSceneByName("B").IsLoaded);
        Assert.Equal("Base", SceneManager.GetActiveScene().Name);
        Assert.Contains("Loading scene: 0 %", log.Infos);
        Assert.Contains("Loading scene: 45 %", log.Infos);
        Assert.Contains("Scene loaded sucessufully: A", log.Infos);
        Assert.Contains("Scene Old unloaded", log.Infos);
        Assert.Contains("1", log.Infos);
        Assert.Contains("2", log.Infos);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AnEmptySetNeverCompletesAndASetOfLoadedScenesCompletesAtOnce()
    {
        var manager = new GameObject("Manager").AddComponent<SceneManagement>();
        int callbacks = 0;
        manager.SceneLoadCallback = () => callbacks++;
        // No scene ever finishes in an empty set, so nothing triggers the callback, however many
        // frames pass.
        manager.LoadScenes([]);
        engine.Step(5);
        Assert.Equal(0, callbacks);

        // Base is loaded already, so the callback arrives inside LoadScenes, with no Step in
        // between.
        manager.LoadScenes([new SceneField("Base")]);
        Assert.Equal(1, callbacks);

        // A set after a complete one counts afresh, and a scene the build lacks still ends its set.
        manager.LoadScenes([new SceneField("Base"), new SceneField("Missing"), new SceneField("A")]);
        engine.Step(4);
        // Three scenes add one callback, taking the count from 1 to 2: Base is in already, Missing
        // ends with an error line and A needs its frames.
        Assert.Equal(2, callbacks);
        Assert.Equal(["Scene 'Missing' is not in the build list."], log.Errors);
    }

    [Fact]
    public void WithLastLoadedSceneIsActiveEveryNewSceneBecomesActive()
    {
        var manager = new GameObject("Manager").AddComponent<SceneManagement>();
        manager.lastLoadedSceneIsActive = true;
        manager.LoadScenes([new SceneField("A")]);
        engine.Step(3);
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.Contains("Active scene changed. Previour scene: Base", log.Infos);

        // A manual choice has to switch the automatic one off as well as move the active scene
        // from A back to Base.
        manager.SetActiveSceneManually(SceneManager.GetSceneByName("Base"));
        Assert.False(manager.lastLoadedSceneIsActive);
        Assert.Equal("Base", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAtOnce()
    {
        var first = new GameObject("First").AddComponent<SceneManagement>();
        var second = new GameObject("Second").AddComponent<SceneManagement>();
        // Checked without a Step, so the second object must be gone as soon as AddComponent
        // returns.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);

        log.Clear();
        SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        engine.Step(2);
        // Comparing the whole list shows that one manager reacts to the load; a second one still
        // listening would add a duplicate line.
        Assert.Equal(["Scene loaded sucessufully: A"], log.Infos);
    }

    [Fact]
    public void ShortcutsActOnTheObjectAndItsWholeSubtree()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform);
        var grandchild = new GameObject("Grandchild", child.Transform);
        var sibling = new GameObject("Sibling", root.Transform);

        root.Transform.SetLayerRecursively(7);
        Assert.All([root, child, grandchild, sibling], go => Assert.Equal(7, go.Layer));
        child.SetLayerRecursively(3);
        // Starting the change at child leaves the levels above and beside it alone: root and
        // sibling keep 7, child and grandchild become 3.
        Assert.Equal((7, 3, 3, 7), (root.Layer, child.Layer, grandchild.Layer, sibling.Layer));

        var added = root.GetOrAddComponent<FrameRateTester>();
        Assert.Same(added, root.Transform.GetOrAddComponent<FrameRateTester>());
        // The Transform overload found the component added through the object; another add would
        // have raised the count above 2.
        Assert.Equal(2, root.ComponentCount);

        root.SetPosition(new Vector3(1f, 2f, 3f));
        root.SetLocalScale(new Vector3(2f, 2f, 2f));
        child.Transform.SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        // The child has no offset of its own, so it shares the root's position, and turning it in
        // place does not move it.
        Assert.Equal(new Vector3(1f, 2f, 3f), child.Transform.GetPosition());
        // Lossy scale multiplies down the chain, 2 × 1 × 1 = 2, while the grandchild's own local
        // scale stays at one.
        Assert.Equal(new Vector3(2f, 2f, 2f), grandchild.GetLossyScale());
        Assert.Equal(Vector3.One, grandchild.Transform.GetLocalScale());
        // W of a unit quaternion is the cosine of half the angle, so 2 × acos(cos 0.25) gives back
        // 0.5.
        Assert.Equal(0.5f, 2f * MathF.Acos(child.GetRotation().W), 4);
    }
}
