using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Desktop.Tests.LongestFirst", "Desktop.Tests")]

namespace Desktop.Tests;

/// <summary>
/// Starts the test classes that race whole levels first, so that with the window tests side by side the run is not
/// left waiting on one long class started last; the rest follow in name order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // Each of these takes half a minute or more on its own.
    private static readonly string[] Long =
    [
        nameof(RaceWindowTests),
        nameof(RaceDisplayWindowTests),
        InProcessEngine.Name,
        nameof(DesktopLevelChangeTests),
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
