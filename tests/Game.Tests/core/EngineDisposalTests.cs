using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Tweening;
using QuendralCore.Managers;
using QuendralCore.Utils;

namespace Game.Tests.Core;

public sealed class EngineDisposalTests
{
    [Fact]
    public void ADisposedEngineIsNotKeptAliveByTheGamesStaticState()
    {
        using var settings = new TempSettings();
        var engine = RunAndDispose(settings.File);

        for (int i = 0; i < 5 && engine.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(engine.IsAlive, "Something static still holds the disposed engine.");
    }

    // Leaves a single-instance component, the scene-management singleton, a pending scene operation and a
    // tween behind, as a run that is closed in the middle of a level change does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunAndDispose(string settingsPath)
    {
        var engine = new Engine(EngineOptions.Headless(settingsPath));
        engine.BuildList.Add("Level", _ => new GameObject("Manager").AddComponent<SceneManagement>());
        _ = TimeManager.Instance;
        SceneManager.LoadSceneAsync("Level");
        engine.Step(3);
        CoreSceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        var target = new GameObject("Tweened");
        target.Transform.DoMove(Vector3.One, 5f);
        engine.Step();
        engine.Dispose();
        return new WeakReference(engine);
    }
}
