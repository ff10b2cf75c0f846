/*
 * Wires both racers and the finish line to one set of shared variables, so no part needs a
 * reference to another. Build makes the two ratios and two positions, hands the caller's finish
 * point to the finish line's provider, and passes the same instances to Racer, which attaches the
 * providers, and to Crown, which attaches the display. The returned record holds those very
 * instances, so whoever reads it sees what the racers' components work on.
 */
using Content.Templates;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.SharedVariables;

namespace Content.Scenes;

/// <summary>
/// What both racers carry to show how the race stands: the markers that tell them apart, the positions and
/// progress ratios they publish (toward the finish point that the finish line publishes), and a gold crown over
/// each that grows over the leader.
/// </summary>
public static class RacerStatus
{
    public static readonly Color CrownColor = new(1f, 0.80f, 0.10f);

    /// <summary>
    /// Call once per race: each call adds another set of components and crowns to the same objects
    /// and makes new variables that earlier readers don't hold.
    /// </summary>
    public static RaceProgress Build(VehicleTemplate player, VehicleTemplate opponent, Transform finishLine, Vector3Variable finishPoint)
    {
        ArgumentNullException.ThrowIfNull(finishLine);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(opponent);
        player.Root.AddComponent<PlayerActor>();
        var playerRatio = new FloatVariable { Name = "PlayerProgressionRatio" };
        var enemyRatio = new FloatVariable { Name = "EnemyProgressionRatio" };
        var gold = new Material(Shader.Find(Shader.StandardName)!) { Name = "Crown", Color = CrownColor };
        finishLine.GameObject.AddComponent<PositionProvider>().point = finishPoint;
        var progress = new RaceProgress(playerRatio, enemyRatio, new Vector3Variable { Name = "PlayerPosition" }, new Vector3Variable { Name = "EnemyPosition" });
        Racer(player, playerRatio, finishPoint, progress.PlayerPosition);
        Racer(opponent, enemyRatio, finishPoint, progress.EnemyPosition);
        // Both crowns take the ratios in the same player, enemy order; only isPlayer tells a crown
        // whose side it is on. Both ratios are FloatVariable, so the compiler would not catch a
        // swap.
        Crown(player, playerRatio, enemyRatio, gold, isPlayer: true);
        Crown(opponent, playerRatio, enemyRatio, gold, isPlayer: false);
        return progress;
    }

    private static void Racer(VehicleTemplate racer, FloatVariable ratio, Vector3Variable finishPoint, Vector3Variable position)
    {
        racer.Root.AddComponent<PositionProvider>().point = position;
        var provider = racer.Root.AddComponent<Quendral.Splines.ProgressionProvider>();
        provider.progressionRatio = new FloatReference(ratio);
        provider.finishPoint = new Vector3Reference(finishPoint);
    }

    // A band with three points over the character's head.
    private static void Crown(VehicleTemplate racer, FloatVariable player, FloatVariable enemy, Material gold, bool isPlayer)
    {
        var crown = new GameObject("Crown", racer.Root.Transform);
        crown.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        var band = new GameObject("Band", crown.Transform);
        band.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cylinder(0.3f, 0.16f, 16);
        band.AddComponent<MeshRenderer>().SharedMaterial = gold;
        // A quarter turn about z brings the mesh's x axis upright.
        band.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        // Spread along z, the race direction, because the camera looks along x and would see
        // points spread along x behind one another.
        foreach (float z in (ReadOnlySpan<float>)[-0.2f, 0f, 0.2f])
        {
            var point = new GameObject("Point", crown.Transform);
            point.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(0.1f, 0.22f, 0.1f));
            point.AddComponent<MeshRenderer>().SharedMaterial = gold;
            point.Transform.LocalPosition = new Vector3(0f, 0.16f, z);
            // Tilted 45° about x, each box reaches (0.11 + 0.05) × 0.707 ≈ 0.113 either way, so
            // points 0.2 apart just overlap.
            point.Transform.LocalRotation = Rotations.Euler(45f, 0f, 0f);
        }

        var behaviour = crown.AddComponent<ActorCrown>();
        behaviour.isPlayer = isPlayer;
        behaviour.playerProgressionRatio = new FloatReference(player);
        behaviour.enemyProgressionRatio = new FloatReference(enemy);
    }
}
