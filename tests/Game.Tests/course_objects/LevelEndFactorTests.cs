/*
 * Checks that a generator builds a row of numbered gates and passes their hits on as events. Row
 * configures a generator before it wakes and steps the engine so that the gates exist; Listen then
 * hooks recorders to its events. The tests call PlayerTriggered on the gates directly, with no
 * body or collision involved, and compare what was recorded. The hand-placed case skips Row and
 * instantiates the same template itself.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.LevelEndFactors;

namespace Game.Tests.CourseObjects;

/// <summary>The row of multiplier gates, built from a template and passed gate by gate.</summary>
public sealed class LevelEndFactorTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    /// <summary>
    /// Serves both as the generator's factorTemplate and for the gates placed by hand. Two labels
    /// are made so that the tests can tell whether the whole texts array is written, not just its
    /// first entry.
    /// </summary>
    private readonly Template gate = new("Gate", () =>
    {
        var go = new GameObject("Gate");
        var factor = go.AddComponent<LevelEndFactor>();
        factor.renderer = go.AddComponent<MeshRenderer>();
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        factor.trigger = trigger;
        factor.texts = [new GameObject("Label", go.Transform).AddComponent<TextMesh>(), new GameObject("Back", go.Transform).AddComponent<TextMesh>()];
        return go;
    });

    public LevelEndFactorTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TwentyFiveGatesAreLaidInOrderLabelledAndGivenTheMaterialsInTurn()
    {
        var materials = new List<Material> { Mat("a"), Mat("b"), Mat("c") };
        var generator = Row(25, materials);
        var gates = generator.GetComponentsInChildren<LevelEndFactor>();
        Assert.Equal(25, gates.Length);
        Assert.Equal(Enumerable.Range(1, 25), gates.Select(g => g.Factor));
        Assert.Equal(new Vector3(0f, 2f, 2f), gates[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 50f, 50f), gates[24].Transform.LocalPosition);
        Assert.All(gates[0].texts, t => Assert.Equal("x1", t.Text));
        Assert.All(gates[24].texts, t => Assert.Equal("x25", t.Text));
        Assert.Equal("x7", gates[6].texts[0].Text);
        for (int i = 0; i < 25; i++)
        {
            // Reference equality shows that the gate shares the listed material and holds no copy.
            // The index wraps, so gate 25 (i = 24) gets 24 % 3 = 0, the first material again.
            Assert.Same(materials[i % 3], gates[i].renderer!.SharedMaterial);
        }

        Assert.Empty(log.Errors);
    }

    [Fact]
    public void PassingGatesReportsEachAndTheFirstAndLastByValue()
    {
        var generator = Row(25);
        var (reports, firsts, lasts) = Listen(generator);
        var gates = generator.GetComponentsInChildren<LevelEndFactor>();
        gates[0].PlayerTriggered();
        Assert.Equal([1], reports);
        Assert.Equal((1, 0), (firsts(), lasts()));
        gates[1].PlayerTriggered();
        gates[2].PlayerTriggered();
        gates[24].PlayerTriggered();
        Assert.Equal([1, 2, 3, 25], reports);
        // Gates 4 to 24 were not passed, yet the last event fired: it depends on the gate's value
        // of 25, not on how many were hit.
        Assert.Equal((1, 1), (firsts(), lasts()));
        Assert.All(gates, g => Assert.True(g.trigger!.Enabled));
    }

    [Fact]
    public void WithTheFirstPassOnlyTheFirstGateCountsAndEveryTriggerGoesOff()
    {
        var generator = Row(25, disableOnFirst: true);
        var (reports, _, _) = Listen(generator);
        var gates = generator.GetComponentsInChildren<LevelEndFactor>();
        gates[0].PlayerTriggered();
        // The calls go past the colliders, so switching those off is not what stops a contact
        // here; the hit itself has to be ignored.
        gates[1].PlayerTriggered();
        gates[2].PlayerTriggered();
        Assert.Equal([1], reports);
        Assert.All(gates, g => Assert.False(g.trigger!.Enabled));
    }

    [Fact]
    public void ARowOfOneGateIsOnlyItsFirst()
    {
        var generator = Row(1);
        var (reports, firsts, lasts) = Listen(generator);
        generator.GetComponentInChildren<LevelEndFactor>()!.PlayerTriggered();
        Assert.Equal([1], reports);
        Assert.Equal((1, 0), (firsts(), lasts()));
    }

    [Fact]
    public void GeneratingAgainLeavesOnlyTheSecondRowListenedToOnce()
    {
        var generator = Row(5);
        var (reports, _, _) = Listen(generator);
        // Row has already generated once in its step. The listeners sit on the generator and
        // outlive the rebuild, and the old gates must be gone from its children at once, as no
        // step follows before they are counted.
        generator.Generate();
        var gates = generator.GetComponentsInChildren<LevelEndFactor>();
        Assert.Equal(5, gates.Length);
        gates[3].PlayerTriggered();
        Assert.Equal([4], reports);
    }

    [Fact]
    public void GatesPlacedByHandAreWatchedWhenNoRowIsGenerated()
    {
        LevelEndFactorsGenerator generator;
        using (engine.DeferWake())
        {
            generator = new GameObject("Gates").AddComponent<LevelEndFactorsGenerator>();
            generator.generateOnCreate = false;
            for (int i = 1; i <= 3; i++)
            {
                var g = EngineObject.Instantiate(gate, generator.Transform).GetComponent<LevelEndFactor>()!;
                // 10, 20 and 30 differ from the positions 1 to 3, so a report of 30 shows that the
                // gate's own value is passed on.
                g.factor = i * 10;
            }
        }

        engine.Step();
        var (reports, _, lasts) = Listen(generator);
        generator.GetComponentsInChildren<LevelEndFactor>()[2].PlayerTriggered();
        Assert.Equal([30], reports);
        Assert.Equal(1, lasts());
    }

    private static Material Mat(string name) => new(Shader.Find(Shader.UnlitName)!) { Name = name };

    private static (List<int> Reports, Func<int> Firsts, Func<int> Lasts) Listen(LevelEndFactorsGenerator generator)
    {
        var reports = new List<int>();
        int firsts = 0;
        int lasts = 0;
        generator.OnPlayerTriggered.AddListener(reports.Add);
        generator.OnFirstFactorTriggered.AddListener(() => firsts++);
        generator.OnLastFactorTriggered.AddListener(() => lasts++);
        // Functions are returned because the counts go on changing after this call; plain ints
        // would be copied here as 0.
        return (reports, () => firsts, () => lasts);
    }

    private LevelEndFactorsGenerator Row(int count, List<Material>? materials = null, bool disableOnFirst = false)
    {
        LevelEndFactorsGenerator generator;
        // The settings must be in place before the generator wakes, or the row would be built
        // without the template and count given here.
        using (engine.DeferWake())
        {
            generator = new GameObject("Gates").AddComponent<LevelEndFactorsGenerator>();
            generator.factorTemplate = gate;
            generator.materials = materials ?? [Mat("gate")];
            generator.factorCount = count;
            generator.disableAllTriggersOnFirstTrigger = disableOnFirst;
        }

        engine.Step();
        return generator;
    }
}
