namespace Platform.Publisher;

/// <summary>
/// The publisher's advertising and analytics service as the game calls it. The desktop has none of a vendor's,
/// so <see cref="LocalPublisherSdk"/> stands in; a port to a store would install the vendor's behind this same
/// surface. Every callback comes on the main thread in a later frame, never inside the call that asked for it.
/// </summary>
public interface IPublisherSdk
{
    /// <summary>Shows the banner; <paramref name="displayed"/>, if given, is told once it is up.</summary>
    void ShowBanner(Action? displayed);

    /// <summary>
    /// Shows an interstitial if the service's own conditions allow it (or regardless, with
    /// <paramref name="bypassConditions"/>); <paramref name="completed"/> is told once when it is over or was not shown.
    /// </summary>
    void ShowInterstitial(Action? completed, bool bypassConditions, string? interstitialType);

    /// <summary>Reports that a level started; <paramref name="level"/> is its number as decimal text.</summary>
    void LevelStarted(string level, IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? contextProperties);

    /// <summary>Reports that a level ended, won (<paramref name="completed"/>) or lost, with its score.</summary>
    void LevelFinished(bool completed, double score, string level, IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? contextProperties);

    /// <summary>Whether a rewarded video could be shown now; answered at once.</summary>
    bool IsRewardedAvailable();

    /// <summary>Shows a rewarded video; <paramref name="completed"/> is told once when it ends, true if it was watched to the end.</summary>
    void ShowRewarded(Action<bool> completed, string? rewardedType);

    void ShowCrossPromo(Action? shown, Action? failed);

    void HideCrossPromo();

    /// <summary>Opens the privacy-settings screen; <paramref name="closed"/> is told once the player closes it.</summary>
    void ShowPrivacySettings(Action? closed);

    /// <summary>The player's A/B-test cohort, or null when the player is in none.</summary>
    string? GetAbCohort();
}
