namespace Content;

/// <summary>
/// Keeps a piece's environment variants in step with the shared current-environment text: a piece that started
/// before its level scene published the environment switches as soon as the name arrives.
/// </summary>
public sealed class EnvironmentFollower : Behaviour
{
    public StringVariable? environment;

    public PlatformBallSetup? setup;

    private Action<string>? changed;

    protected override void OnEnable()
    {
        changed ??= OnChanged;
        environment?.ValueChanged.AddListener(changed);
        if (Exists(setup))
        {
            setup!.UpdateActiveBall();
        }
    }

    protected override void OnDisable()
    {
        if (changed is not null)
        {
            environment?.ValueChanged.RemoveListener(changed);
        }
    }

    private void OnChanged(string name)
    {
        if (Exists(setup))
        {
            setup!.UpdateActiveBall();
        }
    }
}
