using Platform.Core;

namespace Game.Tests.Core;

/// <summary>
/// A scene loader that completes every request at once, or holds the completions back until
/// <see cref="CompleteAll"/> when <see cref="Hold"/> is set. It records what it was asked.
/// </summary>
internal sealed class RecordingSceneLoader : BaseSceneLoader
{
    private readonly List<Action?> held = [];

    public bool Hold { get; set; }

    public List<string> Calls { get; } = [];

    public override void LoadSceneAsync(string sceneName, LoadSceneMode mode, Action? onComplete)
    {
        Calls.Add($"load {sceneName} {mode}");
        Finish(onComplete);
    }

    public override void UnloadSceneAsync(string sceneName, Action? onComplete)
    {
        Calls.Add($"unload {sceneName}");
        Finish(onComplete);
    }

    public override Scene GetScene(string sceneName) => default;

    public override void ClearRuntimeData() => Calls.Clear();

    public void CompleteAll()
    {
        while (held.Count > 0)
        {
            var next = held[0];
            held.RemoveAt(0);
            next?.Invoke();
        }
    }

    private void Finish(Action? onComplete)
    {
        if (Hold)
        {
            held.Add(onComplete);
        }
        else
        {
            onComplete?.Invoke();
        }
    }
}
