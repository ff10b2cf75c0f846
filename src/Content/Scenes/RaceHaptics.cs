using Platform.Core;
using QuendralCore;

namespace Content.Scenes;

/// <summary>The race's haptic pulses: a light tap for every coin the player collects, success at a win and failure at a loss.</summary>
public static class RaceHaptics
{
    public static void Build(ContentData data, RaceChannels channels)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(channels);
        var go = new GameObject("RaceHaptics");
        var haptics = channels.HapticSystem;
        var coins = go.AddComponent<Vector3EventRelay>();
        coins.source = channels.CoinIncreasePosEvent;
        coins.response.AddPersistentListener(_ => haptics.TriggerLightImpact());
        var results = go.AddComponent<GameStateEventsListener>();
        results.gameStateEvents = data.GameStateEvents;
        results.OnGameWinEvent.AddPersistentListener(haptics.TriggerSuccess);
        results.OnGameOverEvent.AddPersistentListener(haptics.TriggerFailure);
    }
}
