using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Publisher;
using Platform.Routines;
using QuendralCore.Core;

/// <summary>
/// Shows the banner when its scene starts and an interstitial when a level ends (won or lost), at once or
/// after a wait in game seconds; the wait ends with the component, so a level left meanwhile shows nothing.
/// </summary>
public class PelwinAdsIntegration : Behaviour
{
    public GameStateEvents? gameStateEvents;

    public bool showInterstitialOnGameFinish = true;

    public bool hasInterstitialDelay;

    /// <summary>Game seconds: a time scale of 0 holds the interstitial back.</summary>
    public float interstitialDelay = 1.5f;

    private Action? _onGameFinished;
    private Action? _showInterstitial;
    private Action? _onInterstitialCompleted;

    public void ShowBanner() => PublisherSdk.Current.ShowBanner(null);

    public void ShowInterstitial() => PublisherSdk.Current.ShowInterstitial(_onInterstitialCompleted ??= OnInterstitialCompleted, false, null);

    public void ToggleHasInterstitialDelay(bool active) => hasInterstitialDelay = active;

    public void ToggleShowInterstitialOnGameFinish(bool active) => showInterstitialOnGameFinish = active;

    protected override void Start() => ShowBanner();

    protected override void OnEnable()
    {
        if (gameStateEvents is null)
        {
            Log.Error($"The ads on '{GameObject.Name}' have no game-state events, so no interstitial follows a level.");
            return;
        }

        _onGameFinished ??= OnGameFinished;
        gameStateEvents.OnWin.AddListener(_onGameFinished);
        gameStateEvents.OnGameOver.AddListener(_onGameFinished);
    }

    protected override void OnDisable()
    {
        if (gameStateEvents is not null && _onGameFinished is not null)
        {
            gameStateEvents.OnWin.RemoveListener(_onGameFinished);
            gameStateEvents.OnGameOver.RemoveListener(_onGameFinished);
        }
    }

    private void OnGameFinished()
    {
        if (!showInterstitialOnGameFinish)
        {
            return;
        }

        if (!hasInterstitialDelay)
        {
            ShowInterstitial();
            return;
        }

        StartRoutine(DoActionDelayed(interstitialDelay, _showInterstitial ??= ShowInterstitial));
    }

    private static IEnumerator DoActionDelayed(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private void OnInterstitialCompleted()
    {
    }
}
