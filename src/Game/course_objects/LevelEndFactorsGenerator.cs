/*
 * Builds or finds a row of gates and turns their separate events into one report for the whole
 * row. Awake may call Generate, which clears the old row, places new gates and subscribes to them;
 * Start subscribes again for gates that were placed by hand. Each gate's event arrives at
 * OnPlayerTriggeredFactor, which applies the first-pass rule and raises the row's events. The
 * cached gate list and the subscribed flag are shared by all these steps, so gates must be
 * unsubscribed before the list is emptied.
 */
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Rendering;

namespace Quendral.LevelEndFactors;

/// <summary>
/// Builds the row of numbered multiplier gates behind the finish (gate k at <see cref="startOffset"/> + k ×
/// <see cref="spacing"/>, valued k) and reports the value of each gate the player passes. Without a generated
/// row it watches the gates placed under it by hand.
/// </summary>
public class LevelEndFactorsGenerator : Behaviour
{
    public Template? factorTemplate;
    public Vector3 spacing = new(0f, 2f, 2f);
    public Vector3 startOffset = Vector3.Zero;
    public List<Material> materials = [];
    public int factorCount = 25;
    public bool generateOnCreate = true;
    public bool disableAllTriggersOnFirstTrigger;
    public bool playerTriggered;
    public IntArgEvent OnPlayerTriggered = new();
    public GameEvent OnFirstFactorTriggered = new();
    public GameEvent OnLastFactorTriggered = new();

    private bool subscribedToFactors;
    private List<LevelEndFactor>? factors;

    private List<LevelEndFactor> Factors
    {
        get
        {
            // An empty cache counts as not yet searched, so gates added under this object later
            // are still found; a filled cache is not refreshed.
            if (factors is null || factors.Count == 0)
            {
                factors = [.. GetComponentsInChildren<LevelEndFactor>()];
            }

            return factors;
        }
    }

    public void Generate()
    {
        Clear();
        // A count of zero or less needs no template or materials, because the loop below then
        // builds nothing.
        if (factorCount > 0 && (factorTemplate is null || materials.Count == 0))
        {
            Log.Error($"The gate row '{Name}' needs a gate template and at least one material.");
            return;
        }

        factors ??= [];
        for (int i = 0; i < factorCount; i++)
        {
            var gate = InstantiateFactor();
            if (gate is null)
            {
                break;
            }

            // Gate 1 already stands one spacing past the offset: with the defaults, gate 3 is at
            // (0, 6, 6).
            gate.Transform.LocalPosition = startOffset + ((i + 1) * spacing);
            gate.Transform.LocalRotation = Quaternion.Identity;
            gate.UpdateFactor(i + 1);
            // Materials repeat in order: with three of them, gates 1, 4 and 7 share the first.
            gate.UpdateMaterial(materials[i % materials.Count]);
            factors.Add(gate);
        }

        Subscribe();
    }

    public void Clear()
    {
        // Unsubscribing walks the gate list, so it has to come before the list is emptied.
        Unsubscribe();
        factors?.Clear();
        Transform.ClearChildren(true);
    }

    protected override void Awake()
    {
        if (generateOnCreate)
        {
            Generate();
        }
    }

    protected override void Start() => Subscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void OnPlayerTriggeredFactor(int factor)
    {
        // Drops passes already under way when the first one switched the triggers off; without
        // that option every pass is reported.
        if (playerTriggered && disableAllTriggersOnFirstTrigger)
        {
            return;
        }

        if (!playerTriggered && disableAllTriggersOnFirstTrigger)
        {
            DisableAllTriggers();
        }

        playerTriggered = true;
        OnPlayerTriggered.Invoke(factor);
        var list = Factors;
        if (list.Count == 0)
        {
            return;
        }

        // Compares values, not gates. In a row of one gate the first-gate event wins and the
        // last-gate event is not raised.
        if (factor == list[0].Factor)
        {
            OnFirstFactorTriggered.Invoke();
        }
        else if (factor == list[^1].Factor)
        {
            OnLastFactorTriggered.Invoke();
        }
    }

    private void Subscribe()
    {
        if (subscribedToFactors)
        {
            return;
        }

        var list = Factors;
        foreach (var gate in list)
        {
            gate.OnPlayerTriggered.AddListener(OnPlayerTriggeredFactor);
        }

        // An empty row leaves the flag unset, so a later call can try again.
        if (list.Count > 0)
        {
            subscribedToFactors = true;
        }
    }

    private void Unsubscribe()
    {
        if (!subscribedToFactors)
        {
            return;
        }

        var list = Factors;
        foreach (var gate in list)
        {
            if (gate is not null)
            {
                gate.OnPlayerTriggered.RemoveListener(OnPlayerTriggeredFactor);
            }
        }

        if (list.Count > 0)
        {
            subscribedToFactors = false;
        }
    }

    private void DisableAllTriggers()
    {
        foreach (var gate in Factors)
        {
            gate.ToggleTrigger(false);
        }
    }

    private LevelEndFactor? InstantiateFactor()
    {
        var instance = EngineObject.Instantiate(factorTemplate!, Transform);
        var gate = instance.GetComponent<LevelEndFactor>();
        if (gate is null)
        {
            Log.Error($"The gate template '{factorTemplate!.Name}' carries no gate.");
            EngineObject.DestroyImmediate(instance);
        }

        return gate;
    }
}
