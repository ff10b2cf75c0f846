using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Desktop.Tests.LongestFirst", "Desktop.Tests")]

namespace Desktop.Tests;

/// <summary>
/// Starts the longest test classes first, so that with the window tests side by side the run is not left waiting
/// on one long class started last (the whole run can take no less than its longest class); the rest follow in name
/// order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // Longest first, as measured on the test machine (each listed one takes a quarter of a minute or more; the
    // games started in one process share one collection and so count as one).
    private static readonly string[] Long =
    [
        InProcessEngine.Name,
        nameof(ResultSoundWindowTests),
        nameof(DesktopSettingsFileTests),
        nameof(RaceWindowTests),
        nameof(DesktopLevelChangeTests),
        nameof(QuickClickWindowTests),
        nameof(RaceDisplayWindowTests),
        nameof(DesktopQuitTests),
        nameof(DesktopWindowTests),
        nameof(PublisherWindowTests),
        nameof(HazardWindowTests),
        nameof(TransitionWindowTests),
    ];

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(ITestCollection collection)
    {
        for (int i = 0; i < Long.Length; i++)
        {
            if (collection.DisplayName == Long[i] || collection.DisplayName.EndsWith("." + Long[i], StringComparison.Ordinal))
            {
                return i;
            }
        }

        return Long.Length;
    }
}
