using System.Globalization;
using Platform.Core;

namespace Desktop;

/// <summary>
/// Test runs only: before frame <see cref="Frame"/> the host brings about one of the publisher service's
/// moments as the game would ("win" or "gameover" through the level's game-state manager, "rewarded" through
/// the rewarded-video requester, "privacy" through the settings menu).
/// </summary>
public readonly record struct PublisherStep(int Frame, string Action)
{
    private static readonly string[] Actions = ["win", "gameover", "rewarded", "privacy"];

    /// <summary>The steps of <paramref name="script"/> in frame order, or null with <paramref name="error"/> set to one sentence.</summary>
    public static IReadOnlyList<PublisherStep>? TryParseScript(string? script, out string? error)
    {
        error = null;
        var steps = new List<PublisherStep>();
        if (string.IsNullOrWhiteSpace(script))
        {
            return steps;
        }

        foreach (string entry in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame)
                || frame < 0
                || Array.IndexOf(Actions, parts[1]) < 0)
            {
                error = $"the step \"{entry}\" is not \"frame action\" with a frame of at least 0 and one of: {string.Join(", ", Actions)}.";
                return null;
            }

            steps.Add(new PublisherStep(frame, parts[1]));
        }

        steps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return steps;
    }

    public void Run()
    {
        switch (Action)
        {
            case "win":
                GameObject.FindFirstObjectByType<GameStateManager>()?.Win();
                break;
            case "gameover":
                GameObject.FindFirstObjectByType<GameStateManager>()?.GameOver();
                break;
            case "rewarded":
                GameObject.FindFirstObjectByType<PelwinRewardedAdRequester>(includeInactive: true)?.RequestRewarded();
                break;
            case "privacy":
                GameObject.FindFirstObjectByType<PelwinSettingsMenu>()?.ShowGdpr();
                break;
        }
    }
}
