/*
 * Loads each course piece on a headless engine and compares its drawn parts in pairs, looking for
 * X faces that lie in the same plane over a shared area. Findings gather in one list across the
 * pieces and are asserted at the end, so a failure names every offending pair instead of the
 * first.
 */
using Content.Course;
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using PlatformPiece = Quendral.ParkourGeneration.Platform;

namespace Content.Tests.Course;

/// <summary>
/// No two drawn parts of a course piece share a face toward the race camera: where a part ends flush with another
/// part's side over a common patch, the two fight for depth and show through each other as striped shapes.
/// </summary>
public sealed class PieceDepthTests : IDisposable
{
    /// <summary>
    /// Bounds are floats, so planes closer than 0.001 count as one.
    /// </summary>
    private const float Flush = 1e-3f;

    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void NoTwoDrawnPartsOfAPieceEndFlushOnTheSameSideOverACommonPatch()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        ContentBoot.Register(engine);
        var flush = new List<string>();
        foreach (var row in CoursePieces.All)
        {
            string key = row.Key;
            var handle = Addressables.InstantiateAsync<PlatformPiece>(key, new Vector3(0f, 0f, 50f), Quaternion.Identity);
            Assert.True(engine.StepUntil(() => handle.IsDone, 5));
            engine.Step();
            var piece = handle.Result!;
            var parts = piece.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).Select(r => (r.Name, r.Bounds)).ToList();
            Assert.NotEmpty(parts);
            for (int i = 0; i < parts.Count; i++)
            {
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var (a, b) = (parts[i].Bounds, parts[j].Bounds);
                    // Max is compared with Max and Min with Min: right faces at 1.5 and 1.5004
                    // match, while parts that merely touch back to back do not.
                    bool sameSide = MathF.Abs(a.Max.X - b.Max.X) < Flush || MathF.Abs(a.Min.X - b.Min.X) < Flush;
                    // Both extents must overlap, so parts meeting along an edge are let through.
                    bool patch = Overlap(a.Min.Y, a.Max.Y, b.Min.Y, b.Max.Y) > 0.01f && Overlap(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z) > 0.01f;
                    if (sameSide && patch)
                    {
                        flush.Add($"{key}: {parts[i].Name} and {parts[j].Name}");
                    }
                }
            }

            Addressables.ReleaseInstance(piece.GameObject);
            engine.Step();
        }

        Assert.True(flush.Count == 0, "Parts flush on one side: " + string.Join("; ", flush.Distinct()));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Gives the shared length, negative when the ranges are apart: 0..1 against 3..4 gives 1 - 3 =
    /// -2, and touching ranges give 0.
    /// </summary>
    private static float Overlap(float aMin, float aMax, float bMin, float bMax) => MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin);
}
