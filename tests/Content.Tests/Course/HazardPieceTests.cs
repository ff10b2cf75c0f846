/*
 * Probes the ground of the pieces the catalogue marks as not continuous. Shapes feeds both tests
 * with rows of key, span start, span end and floor height: one test demands a row for each such
 * piece, the other makes the piece at z 50 on a headless engine and casts rays down along it every
 * half unit. A new piece of this kind therefore needs its row in Shapes.
 */
using Content.Course;
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using Platform.Simulation;
using PlatformPiece = Quendral.ParkourGeneration.Platform;

namespace Content.Tests.Course;

/// <summary>The ground under the pieces whose hazards shape it: the bounce gap's gap and the water pool's basin.</summary>
public sealed class HazardPieceTests : IDisposable
{
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    public static TheoryData<string, float, float, float> Shapes() => new()
    {
        { CoursePieces.BounceGap, 10f, 12.5f, float.NaN }, // a gap: no ground at all
        { CoursePieces.WaterPool, 4f, 14f, HazardContent.PoolFloor }, // the basin's floor, then the ramp out
    };

    [Fact]
    public void EveryPieceWhoseGroundIsNotContinuousHasItsShapeCheckedHere()
    {
        var shaped = Shapes().Select(row => (string)row[0]).Order();
        Assert.Equal(CoursePieces.All.Where(p => !p.ContinuousGround).Select(p => p.Key).Order(), shaped);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheHazardSpanIsShapedAndTheRestIsGroundAtTheCoursesHeight(string key, float from, float to, float floor)
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        ContentBoot.Register(engine);
        var handle = Addressables.InstantiateAsync<PlatformPiece>(key, new Vector3(0f, 0f, 50f), Quaternion.Identity);
        Assert.True(engine.StepUntil(() => handle.IsDone, 5));
        engine.Step();
        var piece = handle.Result!;

        static float? Ground(float z) => Physics.Raycast(new Vector3(0f, 10f, 50f + z), -Vector3.UnitY, out var hit, 30f, ContentLayers.GroundMask) ? hit.Point.Y : null;
        for (float z = 0.25f; z < piece.Length; z += 0.5f)
        {
            float? y = Ground(z);
            // Samples fall on quarters, so none lands on a bound such as 10 or 12.5. The gap is
            // probed at 10.25 to 12.25, five rays.
            if (z > from && z < to)
            {
                // NaN is not equal even to itself, so the gap's row is recognised with IsNaN and
                // not by comparison.
                if (float.IsNaN(floor))
                {
                    Assert.Null(y);
                }
                else
                {
                    Assert.Equal(floor, y!.Value, 3);
                }
            }
            else if (z < from || (float.IsNaN(floor) && z > to))
            {
                Assert.Equal(0f, y!.Value, 3);
            }
            else
            {
                // The ramp climbs back to the course's height without a step.
                Assert.NotNull(y);
                Assert.InRange(y.Value, floor - 0.01f, 0.01f);
                // The first ramp sample is compared with the basin's floor: 14.25 against 13.75.
                Assert.True(y.Value >= Ground(z - 0.5f)!.Value - 0.01f, $"the ramp falls at z {z}");
            }
        }

        Assert.Equal(0f, Ground(piece.Length - 0.05f)!.Value, 3);
        Assert.Empty(log.Errors);
    }
}
