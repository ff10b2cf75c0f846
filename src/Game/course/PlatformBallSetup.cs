using Platform.Core;
using Platform.SharedVariables;

/// <summary>Of several variants of a prop, shows only the one made for the current environment.</summary>
public sealed class PlatformBallSetup : Behaviour
{
    public StringReference? currentEnv;

    public List<BallEnvMatchData> ballsByEnv = [];

    /// <summary>Applies the current environment; with no name yet the variants keep the state they have.</summary>
    public void UpdateActiveBall()
    {
        string? current = currentEnv?.Value;
        if (string.IsNullOrEmpty(current))
        {
            return;
        }

        int match = -1;
        for (int i = 0; i < ballsByEnv.Count; i++)
        {
            if (string.Equals(ballsByEnv[i].env?.Value, current, StringComparison.Ordinal))
            {
                match = i;
                break;
            }
        }

        foreach (var entry in ballsByEnv)
        {
            entry.ToggleBall(false);
        }

        if (match >= 0)
        {
            ballsByEnv[match].ToggleBall(true);
        }
    }

    protected override void Start() => UpdateActiveBall();
}
