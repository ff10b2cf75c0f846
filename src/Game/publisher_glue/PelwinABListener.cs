using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Publisher;
using Platform.SharedVariables;

/// <summary>
/// Switches scene objects on the player's A/B-test cohort, once, when it starts: its events tell whether the
/// cohort is empty and whether it is exactly <see cref="currentAB"/>.
/// </summary>
public class PelwinABListener : Behaviour
{
    /// <summary>The cohort name that counts as a match.</summary>
    public StringReference currentAB = new();

    /// <summary>Write the cohort line to the information log.</summary>
    public bool debug;

    public GameEvent OnTrueMatchABAtStart = new();

    public GameEvent OnFalseMatchABAtStart = new();

    /// <summary>Raised before the match result when the player is in no cohort.</summary>
    public GameEvent OnMatchEmptyAtStart = new();

    protected override void Start()
    {
        string cohort = PublisherSdk.Current.GetAbCohort() ?? string.Empty;
        if (debug)
        {
            Log.Info("Current AB Cohort : " + cohort + " | Object : " + GameObject.Name);
        }

        if (cohort.Length == 0)
        {
            OnMatchEmptyAtStart.Invoke();
        }

        if (IsCohortMatched(cohort))
        {
            OnTrueMatchABAtStart.Invoke();
        }
        else
        {
            OnFalseMatchABAtStart.Invoke();
        }
    }

    // Character by character: "B" is not "b".
    private bool IsCohortMatched(string cohort) => string.Equals(cohort, currentAB?.Value ?? string.Empty, StringComparison.Ordinal);
}
