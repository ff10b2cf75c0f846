using Platform.Core;
using Platform.Logging;
using Platform.SharedVariables;

/// <summary>A level scene's component that publishes the scene's environment name into the shared current-environment text.</summary>
public sealed class EnvironmentVariableSetter : Behaviour
{
    public StringReference? currentEnvVariable;

    public StringReference? sceneEnvironmentVariable;

    protected override void Start()
    {
        if (currentEnvVariable is null || sceneEnvironmentVariable is null)
        {
            Log.Error($"The environment setter on '{GameObject.Name}' is missing a text reference, so the environment stays as it was.");
            return;
        }

        currentEnvVariable.Value = sceneEnvironmentVariable.Value;
    }
}
