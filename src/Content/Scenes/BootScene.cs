using Platform.Core;
using Platform.Mathematics;
using Platform.Publisher;
using Platform.UI;
using QuendralCore;
using QuendralCore.Managers;
using QuendralCore.Utils;

namespace Content.Scenes;

/// <summary>
/// The first scene of the build. It holds what lives for the whole run (the start-up loader, the loading
/// panel and the time controller, all kept across scene loads) and is itself replaced by the main scene as
/// soon as the loader starts the saved level.
/// </summary>
public static class BootScene
{
    public static readonly Color LoadingBackground = new(0.12f, 0.16f, 0.25f, 1f);

    /// <summary>
    /// Above every other canvas, the publisher's too, so the panel hides the scene change beneath it and no tile
    /// or banner of the new scene shows (or takes a press) over it before the race is there.
    /// </summary>
    public const int LoadingSortingOrder = LocalPublisherSdk.SortingOrder + 100;

    public static void Build(Scene scene, ContentData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var loaderObject = new GameObject("LevelSystemLoader");
        var loader = loaderObject.AddComponent<LevelSystemLoader>();
        loader._levelSystem = data.LevelSystem;

        // The loader has no loading-ended signal of its own; this listener, kept with it, supplies it.
        var levelEvents = loaderObject.AddComponent<LevelSystemEventsListener>();
        levelEvents.levelSystem = data.LevelSystem;

        var loadingUI = BuildLoadingUI();
        loader.LevelLoadingStartedEvent.AddPersistentListener(loadingUI.OnLoadingStarted);
        levelEvents.OnLevelLoadingEnded.AddPersistentListener(loadingUI.OnLoadingEnded);

        // Every level change fades the frame the player last saw to black and back.
        var transitions = ContentTransitions.For(Engine.RequireCurrent());
        var overlay = TransitionOverlay.Build(transitions);
        loader.LevelLoadingStartedEvent.AddPersistentListener(() => overlay.StartTransition(transitions.Fade));
        levelEvents.OnLevelLoadingEnded.AddPersistentListener(overlay.EndTransition);

        _ = new GameObject("TimeManager").AddComponent<TimeManager>();
        _ = new GameObject("GameSettingsHandler").AddComponent<GameSettingsHandler>();
        _ = new GameObject("PelwinIntegration").AddComponent<PelwinIntegration>();
    }

    private static LoadingUI BuildLoadingUI()
    {
        var go = new GameObject("LoadingCanvas");
        HudWidgets.ScaleToScreen(go);
        go.AddComponent<Canvas>().SortingOrder = LoadingSortingOrder;
        var loadingUI = go.AddComponent<LoadingUI>();

        var panel = new GameObject("LoadingPanel", go.Transform).AddComponent<Image>();
        panel.RectTransform.Stretch();
        panel.Color = LoadingBackground;

        var label = new GameObject("Label", panel.Transform).AddComponent<Text>();
        label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 120f));
        label.Value = "Loading";
        label.FontSize = 80f;
        label.Color = Color.White;
        label.RaycastTarget = false;

        // Hidden until a level change starts; the panel itself takes the pointer while shown.
        panel.GameObject.SetActive(false);
        loadingUI.loadingPanel = panel.GameObject;
        return loadingUI;
    }
}
