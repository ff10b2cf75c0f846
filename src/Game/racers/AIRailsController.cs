using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Randomness;
using Platform.Routines;

/// <summary>
/// The opponent's swap timer: a first swap shortly after creation, then one whenever the time since the last
/// timed swap reaches a period drawn afresh every frame between the two bounds.
/// </summary>
public class AIRailsController : Behaviour
{
    public AIRailsUpdater? railsUpdater;
    public float minUpdatePeriod = 5f;
    public float maxUpdatePeriod = 5f;
    public float firstUpdateDelay = 0.3f;
    public float timer;

    /// <summary>
    /// The opponent's own generator. Its first swap comes while the course is still being laid from the global
    /// generator, and a draw from that one would change the course; content seeds this one from the level number.
    /// Without it the global generator is used.
    /// </summary>
    public SeededRandom? random;

    public void UpdateMinUpdatePeriod(float period) => minUpdatePeriod = period;

    public void UpdateMaxUpdatePeriod(float period) => maxUpdatePeriod = period;

    protected override void Awake() => StartRoutine(FirstUpdate());

    protected override void Update()
    {
        timer += Time.DeltaTime;
        float period = random is null ? GameRandom.Range(minUpdatePeriod, maxUpdatePeriod) : random.Range(minUpdatePeriod, maxUpdatePeriod);
        if (timer >= period)
        {
            timer = 0f;
            Swap();
        }
    }

    private IEnumerator FirstUpdate()
    {
        yield return new WaitForSeconds(firstUpdateDelay);
        Swap();
    }

    private void Swap()
    {
        if (railsUpdater is null)
        {
            Log.Error($"The opponent's swap timer '{Name}' has no updater to swap its wheel shapes.");
            Enabled = false;
            return;
        }

        railsUpdater.AttachRails();
    }
}
