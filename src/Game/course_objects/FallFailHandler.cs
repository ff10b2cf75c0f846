using Platform.Core;
using Platform.Events;
using Platform.Logging;

/// <summary>Fails the level once when the player's ground probe has found no ground for longer than a set time.</summary>
public class FallFailHandler : Behaviour
{
    public RailFinder? railFinder;
    public float airDurationToFail = 1f;
    public GameEvent OnFailed = new();
    public float timer;
    public bool failed;

    private bool reportedMissingProbe;

    protected override void Update()
    {
        if (failed)
        {
            return;
        }

        if (railFinder is null)
        {
            if (!reportedMissingProbe)
            {
                reportedMissingProbe = true;
                Log.Error($"The fall check '{Name}' has no ground probe to watch.");
            }

            return;
        }

        if (railFinder.HasHit)
        {
            timer = 0f;
        }

        timer += Time.DeltaTime;
        if (timer > airDurationToFail)
        {
            failed = true;
            OnFailed.Invoke();
        }
    }
}
