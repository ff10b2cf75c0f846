namespace Content;

/// <summary>
/// What both racers carry to show how the race stands: the markers that tell them apart, the positions and
/// progress ratios they publish, and a gold crown over each that grows over the leader.
/// </summary>
public static class RacerStatus
{
    public static readonly Color CrownColor = new(1f, 0.80f, 0.10f);

    public static void Build(VehicleTemplate player, VehicleTemplate opponent, Transform finishLine)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(opponent);
        player.Root.AddComponent<PlayerActor>();
        var playerRatio = new FloatVariable { Name = "PlayerProgressionRatio" };
        var enemyRatio = new FloatVariable { Name = "EnemyProgressionRatio" };
        var gold = new Material(Shader.Find(Shader.StandardName)!) { Name = "Crown", Color = CrownColor };
        Racer(player, playerRatio, finishLine, "PlayerPosition");
        Racer(opponent, enemyRatio, finishLine, "EnemyPosition");
        Crown(player, playerRatio, enemyRatio, gold, isPlayer: true);
        Crown(opponent, playerRatio, enemyRatio, gold, isPlayer: false);
    }

    private static void Racer(VehicleTemplate racer, FloatVariable ratio, Transform finishLine, string positionName)
    {
        racer.Root.AddComponent<PositionProvider>().point = new Vector3Variable { Name = positionName };
        var writer = racer.Root.AddComponent<ProgressRatioWriter>();
        writer.ratio = ratio;
        writer.finishLine = finishLine;
    }

    // A band with three points over the character's head.
    private static void Crown(VehicleTemplate racer, FloatVariable player, FloatVariable enemy, Material gold, bool isPlayer)
    {
        var crown = new GameObject("Crown", racer.Root.Transform);
        crown.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        var band = new GameObject("Band", crown.Transform);
        band.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cylinder(0.3f, 0.16f, 16);
        band.AddComponent<MeshRenderer>().SharedMaterial = gold;
        band.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        foreach (float z in (ReadOnlySpan<float>)[-0.2f, 0f, 0.2f])
        {
            var point = new GameObject("Point", crown.Transform);
            point.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(0.1f, 0.22f, 0.1f));
            point.AddComponent<MeshRenderer>().SharedMaterial = gold;
            point.Transform.LocalPosition = new Vector3(0f, 0.16f, z);
            point.Transform.LocalRotation = Rotations.Euler(45f, 0f, 0f);
        }

        var behaviour = crown.AddComponent<ActorCrown>();
        behaviour.isPlayer = isPlayer;
        behaviour.playerProgressionRatio = new FloatReference(player);
        behaviour.enemyProgressionRatio = new FloatReference(enemy);
    }
}
