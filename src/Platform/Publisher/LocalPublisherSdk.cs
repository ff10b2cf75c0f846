using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.UserInput;

namespace Platform.Publisher;

/// <summary>
/// Our own stand-in for the publisher's service: no network, no thread and no file of its own. Every call
/// writes one information line ("Publisher: " and the call) and goes into <see cref="Calls"/>; the ads are
/// panels of the engine's UI drawn over the game's canvases. The banner is a strip along the bottom that lets
/// the pointer through; the interstitial covers the screen until its button or 2 real seconds close it; the
/// rewarded video counts 5 real seconds down (watched when it reaches 0, not watched when closed first); the
/// cross-promotion is one small tile that opens the service's page of games when clicked; the privacy screen
/// waits for its close button. While a full-screen panel is open it takes the pointer from everything beneath
/// it. The time scale is left alone: the panels count real seconds, as a vendor's video plays on whatever the
/// game does.
/// <para>
/// Like a vendor's service it paces interstitials on its own terms, whatever the game asks: none for the first
/// <see cref="FreeInterstitialRequests"/> requests (a new player's first levels), then at most one every
/// <see cref="InterstitialCooldownSeconds"/> real seconds. A request it declines is answered as over at once.
/// </para>
/// </summary>
public sealed class LocalPublisherSdk : EngineModule, IPublisherSdk
{
    protected internal override ModuleOrder Order => ModuleOrder.Publisher;

    public const float InterstitialSeconds = 2f;

    public const int RewardedSeconds = 5;

    /// <summary>The banner's height in canvas units of the game's reference resolution (1080×1920), along the screen's bottom.</summary>
    public const float BannerHeight = 90f;

    /// <summary>The record keeps this many of the latest calls.</summary>
    public const int RecordCapacity = 256;

    /// <summary>Above every canvas of the game, the loading panel's included.</summary>
    public const int SortingOrder = 1000;

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5"];

    private readonly PublisherCallLog log = new(RecordCapacity);
    private readonly PublisherAnswers answers = new();
    private readonly InterstitialPacing pacing = new();
    private PublisherPanels? panels;
    private Action? interstitialCompleted;
    private Action<bool>? rewardedCompleted;
    private Action? privacyClosed;
    private double interstitialEnds;
    private double rewardedEnds;
    private int shownSeconds = -1;

    /// <summary>Interstitial requests declined from the start, one per level end: the first levels are free of them.</summary>
    public int FreeInterstitialRequests
    {
        get => pacing.FreeRequests;
        set => pacing.FreeRequests = value;
    }

    /// <summary>Real seconds after one interstitial before the next may show.</summary>
    public double InterstitialCooldownSeconds
    {
        get => pacing.CooldownSeconds;
        set => pacing.CooldownSeconds = value;
    }

    /// <summary>Interstitials asked for so far, shown or not.</summary>
    public int InterstitialRequests => pacing.Requests;

    /// <summary>What <see cref="IsRewardedAvailable"/> answers; tests switch it off.</summary>
    public bool RewardedAvailable { get; set; } = true;

    /// <summary>The cohort the player is in; none unless a test or the desktop host's test options set one.</summary>
    public string? Cohort { get; set; }

    /// <summary>The latest calls, oldest first (at most <see cref="RecordCapacity"/>).</summary>
    public IReadOnlyList<PublisherCall> Calls => log.Calls;

    public bool IsBannerShown { get; private set; }

    public bool IsCrossPromoShown { get; private set; }

    public bool IsInterstitialShown { get; private set; }

    public bool IsRewardedShown { get; private set; }

    public bool IsPrivacyShown { get; private set; }

    /// <summary>The page of games the cross-promotion tile opens.</summary>
    public bool IsCrossPromoPageShown { get; private set; }

    /// <summary>Whole seconds the rewarded video's countdown shows; 0 when none plays.</summary>
    public int RewardedSecondsLeft => IsRewardedShown ? Math.Max(0, shownSeconds) : 0;

    private bool IsFullScreenShown => IsInterstitialShown || IsRewardedShown || IsPrivacyShown || IsCrossPromoPageShown;

    private double Now => Engine.Time.RealtimeAsDouble;

    /// <summary>The engine's service when it is ours (the one it gets unless another was installed).</summary>
    public static LocalPublisherSdk For(Engine engine) =>
        PublisherSdk.For(engine) as LocalPublisherSdk ?? throw new InvalidOperationException("This engine runs another publisher service than the local one.");

    public void ShowBanner(Action? displayed)
    {
        Record(nameof(ShowBanner), $"ShowBanner({PublisherCallLog.Callback(displayed)})");
        IsBannerShown = true;
        Refresh();
        Answer(displayed);
    }

    public void ShowInterstitial(Action? completed, bool bypassConditions, string? interstitialType)
    {
        Record(nameof(ShowInterstitial), $"ShowInterstitial({PublisherCallLog.Callback(completed)}, {PublisherCallLog.Bool(bypassConditions)}, {PublisherCallLog.Quote(interstitialType)})");

        pacing.Requested();

        // One full-screen panel at a time, whatever the flag says: a second one is over before it began.
        if (IsFullScreenShown)
        {
            Answer(completed);
            return;
        }

        if (!bypassConditions && pacing.Declines(Now) is { } reason)
        {
            Log.Info("Publisher: no interstitial now (" + reason + ")");
            Answer(completed);
            return;
        }

        pacing.Shown(Now);
        IsInterstitialShown = true;
        interstitialCompleted = completed;
        interstitialEnds = Now + InterstitialSeconds;
        Refresh();
    }

    public void LevelStarted(string level, IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? contextProperties) =>
        Record(nameof(LevelStarted), $"LevelStarted({PublisherCallLog.Quote(level)}, {PublisherCallLog.Properties(eventProperties)}, {PublisherCallLog.Properties(contextProperties)})");

    public void LevelFinished(bool completed, double score, string level, IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? contextProperties) =>
        Record(nameof(LevelFinished), $"LevelFinished({PublisherCallLog.Bool(completed)}, {score.ToString("R", CultureInfo.InvariantCulture)}, {PublisherCallLog.Quote(level)}, {PublisherCallLog.Properties(eventProperties)}, {PublisherCallLog.Properties(contextProperties)})");

    public bool IsRewardedAvailable()
    {
        bool available = RewardedAvailable;
        Record(nameof(IsRewardedAvailable), $"IsRewardedAvailable() -> {PublisherCallLog.Bool(available)}");
        return available;
    }

    public void ShowRewarded(Action<bool> completed, string? rewardedType)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Record(nameof(ShowRewarded), $"ShowRewarded({PublisherCallLog.Callback(completed)}, {PublisherCallLog.Quote(rewardedType)})");
        if (IsFullScreenShown || !RewardedAvailable)
        {
            Answer(completed, false);
            return;
        }

        IsRewardedShown = true;
        rewardedCompleted = completed;
        rewardedEnds = Now + RewardedSeconds;
        shownSeconds = -1;
        Refresh();
    }

    public void ShowCrossPromo(Action? shown, Action? failed)
    {
        Record(nameof(ShowCrossPromo), $"ShowCrossPromo({PublisherCallLog.Callback(shown)}, {PublisherCallLog.Callback(failed)})");
        IsCrossPromoShown = true;
        Refresh();
        Answer(shown);
    }

    public void HideCrossPromo()
    {
        Record(nameof(HideCrossPromo), "HideCrossPromo()");
        IsCrossPromoShown = false;
        Refresh();
    }

    public void ShowPrivacySettings(Action? closed)
    {
        Record(nameof(ShowPrivacySettings), $"ShowPrivacySettings({PublisherCallLog.Callback(closed)})");
        if (IsFullScreenShown)
        {
            Answer(closed);
            return;
        }

        // The screen takes the tile's place; whoever opened it brings the tile back if they want it.
        IsPrivacyShown = true;
        IsCrossPromoShown = false;
        privacyClosed = closed;
        Refresh();
    }

    public string? GetAbCohort()
    {
        string? cohort = Cohort;
        Record(nameof(GetAbCohort), $"GetAbCohort() -> {PublisherCallLog.Quote(cohort)}");
        return cohort;
    }

    /// <summary>The cross-promotion tile was clicked: the service opens its page of games over the game.</summary>
    internal void OpenCrossPromoPage()
    {
        Log.Info("Publisher: the cross-promotion tile was clicked");
        if (IsFullScreenShown)
        {
            return;
        }

        IsCrossPromoPageShown = true;
        Refresh();
    }

    internal void CloseCrossPromoPage()
    {
        if (!IsCrossPromoPageShown)
        {
            return;
        }

        IsCrossPromoPageShown = false;
        Log.Info("Publisher: the cross-promotion page closed");
        Refresh();
    }

    internal void CloseInterstitial()
    {
        if (!IsInterstitialShown)
        {
            return;
        }

        IsInterstitialShown = false;
        var completed = interstitialCompleted;
        interstitialCompleted = null;
        Log.Info("Publisher: the interstitial closed");
        Refresh();
        Answer(completed);
    }

    internal void EndRewarded(bool watched)
    {
        if (!IsRewardedShown)
        {
            return;
        }

        IsRewardedShown = false;
        var completed = rewardedCompleted;
        rewardedCompleted = null;
        Log.Info(watched ? "Publisher: the rewarded video was watched to the end" : "Publisher: the rewarded video was closed before its end");
        Refresh();
        Answer(completed, watched);
    }

    internal void ClosePrivacy()
    {
        if (!IsPrivacyShown)
        {
            return;
        }

        IsPrivacyShown = false;
        var closed = privacyClosed;
        privacyClosed = null;
        Log.Info("Publisher: the privacy settings closed");
        Refresh();
        Answer(closed);
    }

    protected internal override void Update()
    {
        double now = Now;
        if (IsInterstitialShown && now >= interstitialEnds)
        {
            CloseInterstitial();
        }

        if (IsRewardedShown)
        {
            if (now >= rewardedEnds)
            {
                EndRewarded(true);
            }
            else
            {
                ShowCountdown((int)Math.Ceiling(rewardedEnds - now));
            }
        }

        answers.Deliver(Engine.Time.FrameCount, this);
    }

    protected internal override void Shutdown()
    {
        answers.Clear();
        panels = null;
    }

    // Never inside the call: an answer waits for the next frame's update.
    private void Answer(Action? callback) => answers.Add(callback, Engine.Time.FrameCount + 1);

    private void Answer(Action<bool>? callback, bool flag) => answers.Add(callback, flag, Engine.Time.FrameCount + 1);

    private void Record(string operation, string text) => log.Record(Engine.Time.FrameCount, operation, text);

    private void ShowCountdown(int seconds)
    {
        seconds = Math.Clamp(seconds, 0, RewardedSeconds);
        if (seconds == shownSeconds)
        {
            return;
        }

        shownSeconds = seconds;
        if (panels is { IsLive: true })
        {
            panels.Countdown.Value = Digits[seconds];
        }
    }

    // Makes the panels show the service's state, building them the first time anything is shown.
    private void Refresh()
    {
        bool anything = IsBannerShown || IsCrossPromoShown || IsFullScreenShown;
        if (panels is not { IsLive: true })
        {
            if (!anything)
            {
                return;
            }

            panels = PublisherPanels.Build(this);
        }

        panels.Banner.SetActive(IsBannerShown);
        panels.CrossPromo.SetActive(IsCrossPromoShown);
        panels.Interstitial.SetActive(IsInterstitialShown);
        panels.Rewarded.SetActive(IsRewardedShown);
        panels.Privacy.SetActive(IsPrivacyShown);
        panels.CrossPromoPage.SetActive(IsCrossPromoPageShown);
        if (IsRewardedShown)
        {
            ShowCountdown((int)Math.Ceiling(rewardedEnds - Now));
        }

        if (Engine.GetModule<InputModule>() is { } input)
        {
            input.PollingBlocked = IsFullScreenShown;
        }
    }
}
