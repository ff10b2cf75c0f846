/*
 * Feeds a table of calls with a null receiver or argument through one theory, on a headless engine
 * built anew for the test. MissingArguments pairs a name with a delegate, and the delegate runs
 * only inside the theory, so the objects it creates belong to that test's engine. Done and
 * SweptMesh adapt void calls and prepare a working component, so that the null is the only thing
 * wrong with the call.
 */
using MeshOperations;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using QuendralCore.Extensions;
using QuendralCore.Managers;
using QuendralCore.Managers.Utils;
using QuendralCore.Utils;

namespace Game.Tests.Core;

/// <summary>The game's own code answers a call it cannot carry out with one error line and a usable result, never an exception.</summary>
public sealed class NoThrowTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public NoThrowTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The name serves only the failure message; the delegate returns object so that results of
    /// different types can share one table.
    /// </summary>
    public static TheoryData<string, Func<object?>> MissingArguments()
    {
        // Extension methods are static calls, so a null receiver reaches the method body instead
        // of throwing at the call site.
        GameObject noObject = null!;
        Component noComponent = null!;
        Transform noTransform = null!;
        return new()
        {
            { "GetOrAddComponent", () => noObject.GetOrAddComponent<FrameRateTester>() },
            { "GetRenderer", () => noObject.GetRenderer() },
            { "GetMaterial", () => noObject.GetMaterial() },
            { "GetMesh", () => noObject.GetMesh() },
            { "SetMesh", () => Done(() => new GameObject("x").SetMesh(null!)) },
            { "GetPosition", () => noObject.GetPosition() },
            { "SetLayerRecursively", () => Done(() => noObject.SetLayerRecursively(3)) },
            { "component GetOrAddBody", () => noComponent.GetOrAddBody() },
            { "component GetPosition", () => noComponent.GetPosition() },
            { "component SetLocalScale", () => Done(() => noComponent.SetLocalScale(Vector3.One)) },
            { "ClearChildren", () => Done(() => noTransform.ClearChildren(true)) },
            { "IsVisibleFrom", () => new GameObject("y").AddComponent<MeshRenderer>().IsVisibleFrom(null!) },
            { "difficulty curve", () => LevelDifficultyUtils.CalculateLevelDifficultyRatio(5, 10, (AnimationCurve)null!, 0.5f) },
            { "CoreSceneManager load", () => Done(() => CoreSceneManager.LoadSceneAsync(null!, LoadSceneMode.Single)) },
            { "CoreSceneManager unload", () => Done(() => CoreSceneManager.UnloadSceneAsync(null!)) },
            { "SceneManagement load", () => Done(() => new GameObject("z").AddComponent<SceneManagement>().LoadScenes(null!)) },
            { "SceneManagement unload", () => Done(() => new GameObject("w").AddComponent<SceneManagement>().SetScenesToUnload(null!)) },
            { "swept mesh builder", () => new ExtrudedMeshBuilder(null!, null!).Count },
            { "swept mesh builder update", () => Done(() => new ExtrudedMeshBuilder(new Mesh(), new Mesh()).UpdateExtrusions((IReadOnlyList<Matrix4>)null!)) },
            { "swept mesh pose", () => Done(() => SweptMesh().AddExtrusionFromLast((Transform)null!)) },
        };
    }

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void ACallWithoutItsArgumentLogsOneLineAndReturns(string call, Func<object?> act)
    {
        // The sink opens after the constructor has built the engine and before the call under
        // test; Assert.Single then fails on silence as well as on a second error.
        using var log = new MemoryLogSink();

        var result = act();

        string error = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', error);
        // The null test comes first, so Equals is not reached without an object. Vector3.Zero
        // covers the position getters, and 0.5f covers the difficulty curve case, which passes
        // 0.5f as its last argument.
        Assert.True(result is null or true or false or 0 or 0f || result.Equals(Vector3.Zero) || result.Equals(0.5f), $"{call} gave {result}");
    }

    private static ExtrudedMesh SweptMesh()
    {
        var go = new GameObject("Swept");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = PrimitiveMeshes.Box(Vector3.One);
        // Holds the wake-up back until the block closes, so ExtrudedMesh wakes with its target
        // filter already assigned.
        using (Engine.RequireCurrent().DeferWake())
        {
            go.AddComponent<ExtrudedMesh>().targetMeshFilter = filter;
        }

        return go.GetComponent<ExtrudedMesh>()!;
    }

    /// <summary>
    /// Turns a void call into a value the theory accepts, since true is among the permitted
    /// results.
    /// </summary>
    private static bool Done(Action action)
    {
        action();
        return true;
    }
}
