using Content.Scenes;
using Platform.Core;
using Platform.Mathematics;
using Platform.Randomness;
using Platform.Rendering;
using Platform.Simulation;
using Platform.Splines;
using Quendral.Larkfell;

namespace Content.Templates;

/// <summary>
/// What makes the red vehicle the computer opponent: a pool of premade wheel shapes on each side of its wheel
/// (round ones that roll well and poor ones that lose it the lead), the swap timer and its strength along the
/// difficulty ramp, the lift at each swap, the catch-up move, the freeze in a block of ice and its marker.
/// </summary>
public static class OpponentWheels
{
    /// <summary>The shapes of each pool in order: shape 0 (the one it starts on and comes back to) and the others it swaps to.</summary>
    public static readonly IReadOnlyList<string> ShapeNames = ["Circle", "Big Circle", "Octagon", "Square", "Flat Ellipse", "Triangle"];

    public static readonly Color IceColor = new(0.70f, 0.88f, 1f, 0.55f);

    /// <summary>
    /// The size of every premade shape. Both wheel motors aim at the same spin, so a wheel's size sets its cruising
    /// speed: at full size the opponent's round shape 0 rolled at 8.5 units a second against 7.0 for a clean circle
    /// 250 canvas units across on the pad, and the opponent won on pace alone. Scaled, shape 0 rolls about as fast as
    /// a good drawing, and the shapes it swaps to are what the player gains on.
    /// </summary>
    public const float ShapeScale = 0.88f;

    private const float ColliderRadius = 0.12f;

    private const float ColliderSpacing = 0.18f;

    /// <summary>The opponent's components and pools on <paramref name="opponent"/>; <paramref name="finishLine"/> bounds its catch-up moves.</summary>
    public static void Build(VehicleTemplate opponent, Material tube, ContentData data, Transform finishLine)
    {
        ArgumentNullException.ThrowIfNull(opponent);
        ArgumentNullException.ThrowIfNull(data);
        var root = opponent.Root;
        root.AddComponent<AIActor>();

        // Its own generator: the first swap comes while the course is still being laid from the global one, which
        // must not be drawn from then. Seeded from the level and the how-many-th race of it this is, so a level
        // repeats from launch to launch while a retry meets an opponent that swaps afresh.
        int level = data.LevelSystem.CurrentLevelNumber;
        var random = new SeededRandom(OpponentSeed(level, data.NextAttempt(level)));
        var updater = root.AddComponent<AIRailsUpdater>();
        updater.random = random;
        updater.railPoolLeft = Pool(opponent, "Rail Pool Left", tube);
        updater.railPoolRight = Pool(opponent, "Rail Pool Right", tube);
        updater.railUpdaterLeft = Mount(opponent, "Left", opponent.Pivot, updater.railPoolLeft);
        var rightPivot = new GameObject("Pivot Right", opponent.WheelShapeRoot) { Layer = opponent.Wheel.GameObject.Layer };
        rightPivot.Transform.LocalPosition = new Vector3(-RaceDrawing.PivotOffsetX, 0f, 0f);
        rightPivot.Transform.LocalRotation = opponent.Pivot.LocalRotation;
        updater.railUpdaterRight = Mount(opponent, "Right", rightPivot.Transform, updater.railPoolRight);

        var controller = root.AddComponent<AIRailsController>();
        controller.railsUpdater = updater;
        controller.random = random;
        var setup = root.AddComponent<AIPowerSetup>();
        setup.aiRailsController = controller;
        setup.wheelHinge = opponent.Hinge;
        var difficulty = root.AddComponent<AIDifficultyInitializer>();
        difficulty.aiPowerSetup = setup;
        difficulty.powerConfig = data.AIPowerConfigData;

        var lift = root.AddComponent<AIRailForceController>();
        lift.body = opponent.Body;
        updater.OnRailsUpdated.AddPersistentListener(lift.AddUpForce);

        var teleporter = root.AddComponent<AITeleporter>();
        teleporter.platformLayerMask = ContentLayers.GroundMask;
        teleporter.finishLine = finishLine;
        var recovery = root.AddComponent<OpponentRecovery>();
        recovery.railFinder = opponent.RailFinder;
        recovery.body = opponent.Body;
        recovery.finishLine = finishLine;
        recovery.platformLayerMask = ContentLayers.GroundMask;

        var ice = new GameObject("Ice", root.Transform);
        ice.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(1.2f, 1.6f, 2.2f));
        ice.AddComponent<MeshRenderer>().SharedMaterial = new Material(tube.Shader) { Name = "Ice", Color = IceColor, RenderQueue = Material.TransparentQueue };
        ice.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        ice.SetActive(false);
        var freeze = root.AddComponent<FreezeActor>();
        freeze.body = opponent.Body;
        freeze.ice = ice;
    }

    /// <summary>The seed of the opponent's generator for race <paramref name="attempt"/> (from 0) of level <paramref name="level"/>.</summary>
    public static int OpponentSeed(int level, int attempt) => unchecked(level + (attempt * 7919));

    /// <summary>The outline of shape <paramref name="index"/> in the drawing plane, about the wheel's centre, closed.</summary>
    public static Vector3[] Outline(int index)
    {
        var outline = FullSizeOutline(index);
        for (int i = 0; i < outline.Length; i++)
        {
            outline[i] *= ShapeScale;
        }

        return outline;
    }

    private static Vector3[] FullSizeOutline(int index) => index switch
    {
        0 => Polygon(0.85f, 28, 0f),
        1 => Polygon(0.95f, 28, 0f),
        2 => Polygon(0.9f, 8, MathF.PI / 8f),
        3 => Polygon(0.95f, 4, MathF.PI / 4f),
        4 => Ellipse(1.05f, 0.42f, 28),
        _ => Polygon(1f, 3, MathF.PI / 2f),
    };

    private static RailPool Pool(VehicleTemplate opponent, string name, Material tube)
    {
        var pool = new GameObject(name, opponent.Root.Transform).AddComponent<RailPool>();
        var rails = new List<Rail>(ShapeNames.Count);
        for (int i = 0; i < ShapeNames.Count; i++)
        {
            var rail = Shape(ShapeNames[i], Outline(i), tube, opponent.Wheel.GameObject.Layer, pool.Transform);
            rail.GameObject.SetActive(i == 0);
            rails.Add(rail);
        }

        pool.rails = rails;
        pool.activeRail = rails[0];
        return pool;
    }

    // Shape 0 starts mounted on the side's pivot; the others wait in the pool, switched off.
    private static RailUpdater Mount(VehicleTemplate opponent, string side, Transform pivot, RailPool pool)
    {
        var holder = new GameObject("Shapes " + side, opponent.WheelShapeRoot) { Layer = opponent.Wheel.GameObject.Layer };
        var mount = holder.AddComponent<RailUpdater>();
        mount.parent = holder.Transform;
        mount.pivotRef = pivot;
        mount.AttachRail(pool.rails[0]);
        return mount;
    }

    private static Rail Shape(string name, Vector3[] outline, Material tube, int layer, Transform parent)
    {
        var root = new GameObject(name, parent) { Layer = layer };
        var spline = root.AddComponent<Spline>();
        var points = new SplinePoint[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            points[i] = new SplinePoint(outline[i]);
        }

        spline.SetPoints(points);
        var meshObject = new GameObject("Mesh", root.Transform) { Layer = layer };
        meshObject.AddComponent<MeshFilter>();
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = tube;
        var mesh = meshObject.AddComponent<SplineTubeMesh>();
        mesh.Spline = spline;
        mesh.Radius = RaceDrawing.TubeRadius;
        var reveal = meshObject.AddComponent<SplineRangeAnimator>();
        reveal.clipTarget = mesh;

        // The colliders stand beside the mesh, not under it, so a shape's grow and shrink leave its grip on the ground alone.
        var colliders = new GameObject("Colliders", root.Transform) { Layer = layer };
        for (int i = 0; i + 1 < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / ColliderSpacing));
            for (int s = 0; s < steps; s++)
            {
                var piece = new GameObject("Sphere", colliders.Transform) { Layer = layer };
                piece.Transform.LocalPosition = Vector3.Lerp(a, b, s / (float)steps);
                piece.AddComponent<SphereCollider>().Radius = ColliderRadius;
            }
        }

        var rail = root.AddComponent<Rail>();
        rail.spline = spline;
        rail.splineMesh = mesh;
        rail.splineRangeAnimator = reveal;
        return rail;
    }

    private static Vector3[] Polygon(float radius, int corners, float start)
    {
        var points = new Vector3[corners + 1];
        for (int i = 0; i <= corners; i++)
        {
            float a = start + (MathF.Tau * i / corners);
            points[i] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
        }

        return points;
    }

    private static Vector3[] Ellipse(float width, float height, int count)
    {
        var points = new Vector3[count + 1];
        for (int i = 0; i <= count; i++)
        {
            float a = MathF.Tau * i / count;
            points[i] = new Vector3(MathF.Cos(a) * width, MathF.Sin(a) * height, 0f);
        }

        return points;
    }
}
