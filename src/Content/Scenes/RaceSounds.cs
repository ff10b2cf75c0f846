using Content.Templates;
using Platform.Audio;
using Platform.Core;
using QuendralCore;

namespace Content.Scenes;

/// <summary>
/// The race's result heard: the win jingle at a win, the fail tone at a loss. With either, the rest of the race
/// goes quiet (the hazards' sizzles and whooshes, the pad's scratch) and the catch-up aid drops no more
/// boosters, so nothing plays on behind the result panel.
/// </summary>
public static class RaceSounds
{
    public static void Build(ContentData data, VehicleTemplate player)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(player);
        var go = new GameObject("RaceSounds");
        var voice = go.AddComponent<AudioSource>();
        var results = go.AddComponent<GameStateEventsListener>();
        results.gameStateEvents = data.GameStateEvents;
        results.OnGameWinEvent.AddPersistentListener(() => voice.PlayOneShot(ContentSounds.WinJingle));
        results.OnGameOverEvent.AddPersistentListener(() => voice.PlayOneShot(ContentSounds.FailTone));
        var catchUp = player.Root.GetComponent<BoosterCreator>();

        // Made with the race, so the result's frame finds the sources without making a list of them.
        var sources = new List<AudioSource>(256);
        results.OnGameFinishedEvent.AddPersistentListener(() =>
        {
            if (catchUp is not null)
            {
                catchUp.Enabled = false;
            }

            // Once, at the result: a switched-off source stops what it plays and starts nothing more.
            GameObject.FindObjectsByType(true, sources);
            for (int i = 0; i < sources.Count; i++)
            {
                if (!ReferenceEquals(sources[i], voice))
                {
                    sources[i].Enabled = false;
                }
            }

            sources.Clear();
        });
    }
}
