using Quendral.ParkourGeneration;

namespace Content;

/// <summary>
/// The twelve course pieces, registered with the asset loader under their keys, and the piece lists by level:
/// levels 1–2 the plain pieces, from level 3 the hazards join, from level 6 every piece. Each piece may appear
/// twice in a course while others are still open.
/// </summary>
public static class CoursePieces
{
    public const string FlatCoins = "Course/FlatCoins";
    public const string SlopeUp = "Course/SlopeUp";
    public const string SlopeDown = "Course/SlopeDown";
    public const string Bumps = "Course/Bumps";
    public const string Stairs = "Course/Stairs";
    public const string BoosterStrip = "Course/BoosterStrip";
    public const string BounceGap = "Course/BounceGap";
    public const string Ice = "Course/Ice";
    public const string WaterPool = "Course/WaterPool";
    public const string LavaPit = "Course/LavaPit";
    public const string TrapBalls = "Course/TrapBalls";
    public const string Crates = "Course/Crates";

    /// <summary>Height that a slope climbs or falls over its length.</summary>
    public const float SlopeRise = 2f;

    /// <summary>Height that the stairs climb over their four steps.</summary>
    public const float StairsRise = 1f;

    /// <summary>The bumps are drawn this much narrower than the deck (both ends together).</summary>
    public const float BumpInset = 0.06f;

    public static readonly IReadOnlyList<string> Plain = [FlatCoins, SlopeUp, SlopeDown, Bumps, Stairs, BoosterStrip];

    public static readonly IReadOnlyList<string> Hazards = [Ice, WaterPool, LavaPit, TrapBalls];

    public static readonly IReadOnlyList<string> Late = [BounceGap, Crates];

    public static readonly IReadOnlyList<string> All = [.. Plain, .. Hazards, .. Late];

    /// <summary>Registers every piece template and fills the generator's configuration with the lists.</summary>
    internal static void Register(Engine engine, CourseData data)
    {
        var assets = AddressableAssets.Of(engine);
        Add(assets, FlatCoins, () => BuildFlatCoins(data));
        Add(assets, SlopeUp, () => BuildSlope(data, "Slope Up", SlopeRise));
        Add(assets, SlopeDown, () => BuildSlope(data, "Slope Down", -SlopeRise));
        Add(assets, Bumps, () => BuildBumps(data));
        Add(assets, Stairs, () => BuildStairs(data));
        Add(assets, BoosterStrip, () => BuildBoosterStrip(data));
        Add(assets, BounceGap, () => BuildBounceGap(data));
        Add(assets, Ice, () => BuildIce(data));
        Add(assets, WaterPool, () => HazardContent.WaterPool(data));
        Add(assets, LavaPit, () => HazardContent.LavaPit(BuildPool(data, "Lava Pit", "Lava", 20f, 12f, new Color(0.98f, 0.35f, 0.08f))));
        Add(assets, TrapBalls, () => BuildTrapBalls(data));
        Add(assets, Crates, () => BuildCrates(data));

        var lists = data.Config.platformsByLevel;
        lists.Clear();
        lists.Add(new LevelParkourData(1, 2, Entries(Plain)));
        lists.Add(new LevelParkourData(3, 5, Entries([.. Plain, .. Hazards])));
        lists.Add(new LevelParkourData(6, int.MaxValue, Entries(All)));
    }

    private static List<PlatformAssetRef> Entries(IReadOnlyList<string> keys)
    {
        var entries = new List<PlatformAssetRef>(keys.Count);
        foreach (string key in keys)
        {
            entries.Add(new PlatformAssetRef(key));
        }

        return entries;
    }

    private static void Add(AddressableAssets assets, string key, Func<GameObject> build) =>
        assets.RegisterTemplate(key, new Template(key["Course/".Length..], build));

    private static GameObject BuildFlatCoins(CourseData data)
    {
        var b = new PieceBuilder(data, "Flat Coins", 20f, 0f);
        b.Deck("Deck", 0f, 20f);
        var placer = b.Root.AddComponent<PlatformRandomPlacer>();
        placer.levelSystem = data.Content.LevelSystem;
        var anchors = new GameObject("Coin Points", b.Root.Transform);
        for (int i = 0; i < 8; i++)
        {
            var point = new GameObject("Point", anchors.Transform);
            point.Transform.LocalPosition = new Vector3(0f, 0.9f + (0.4f * (i % 2)), 2.5f + (2f * i));
            placer.points.Add(point.Transform);
        }

        var gold = b.Material("Coin", new Color(1f, 0.80f, 0.15f));
        var coinMesh = CourseProps.Disc(b, 0.3f, 0.08f);
        for (int i = 0; i < 5; i++)
        {
            var coin = b.Feature("Coin", coinMesh, gold, new Vector3(0f, 0.9f, 2.5f + (2f * i)));
            coin.Layer = CourseContent.InteractableLayer;
            var trigger = coin.AddComponent<SphereCollider>();
            trigger.Radius = 0.35f;
            trigger.IsTrigger = true;
            HazardContent.Coin(b, coin);
            placer.objects.Add(coin.Transform);
        }

        b.Scenery(5f);
        b.Scenery(15f);
        return b.Root;
    }

    private static GameObject BuildSlope(CourseData data, string name, float rise)
    {
        var b = new PieceBuilder(data, name, 20f, rise);

        // The block's bottom stays flat one unit below the lower end of its top.
        float thickness = PieceBuilder.Thickness + MathF.Max(0f, -rise);
        var size = new Vector3(PieceBuilder.Width, thickness, 20f);
        var mesh = data.Mesh($"Ramp {thickness} {rise}", n => PrimitiveMeshes.Ramp(size, rise, n));
        b.Convex("Slope", mesh, new Vector3(0f, -thickness * 0.5f, 10f));
        b.Scenery(4f, MathF.Max(0f, rise) * 0.2f);
        b.Scenery(16f, rise * 0.8f);
        return b.Root;
    }

    private static GameObject BuildBumps(CourseData data)
    {
        var b = new PieceBuilder(data, "Bumps", 20f, 0f);
        b.Deck("Deck", 0f, 20f);
        var bump = CourseProps.Disc(b, 0.8f, PieceBuilder.Width);

        // Drawn a hair narrower than the deck: ends flush with the deck's sides would fight them for depth and show
        // through as striped discs. The bump collides at the deck's full width.
        var drawn = CourseProps.Disc(b, 0.8f, PieceBuilder.Width - BumpInset);
        foreach (float z in (ReadOnlySpan<float>)[5f, 10f, 15f])
        {
            // Sunk into the deck so that only a low hump of a quarter unit stands out.
            b.Convex("Bump", bump, new Vector3(0f, -0.55f, z), alternate: true, drawn: drawn);
        }

        b.Scenery(8f);
        return b.Root;
    }

    private static GameObject BuildStairs(CourseData data)
    {
        var b = new PieceBuilder(data, "Stairs", 20f, StairsRise);
        float step = StairsRise / 4f;
        for (int i = 0; i <= 4; i++)
        {
            float top = step * i;
            b.Deck("Step", 4f * i, 4f * (i + 1), top, PieceBuilder.Thickness + top, alternate: i % 2 == 1);
        }

        b.Scenery(6f, 0.25f);
        b.Scenery(17f, 1f);
        return b.Root;
    }

    private static GameObject BuildBoosterStrip(CourseData data)
    {
        var b = new PieceBuilder(data, "Booster Strip", 20f, 0f);
        b.Deck("Deck", 0f, 20f);
        var pad = b.Feature("Booster", CourseProps.Box(b, new Vector3(2.2f, 0.06f, 6f)), b.Material("Booster", new Color(1f, 0.55f, 0.05f)), new Vector3(0f, 0.03f, 10f));
        var arrow = CourseProps.Box(b, new Vector3(1.6f, 0.04f, 0.4f));
        var yellow = b.Material("Booster Arrow", new Color(1f, 0.92f, 0.2f));
        foreach (float z in (ReadOnlySpan<float>)[-1.8f, 0f, 1.8f])
        {
            b.Feature("Arrow", arrow, yellow, new Vector3(0f, 0.05f, z), pad.Transform);
        }

        HazardContent.Booster(b, pad, b.Trigger("Booster Trigger", new Vector3(0f, 0.75f, 10f), new Vector3(2.5f, 1.5f, 6f)));
        b.Scenery(3f);
        b.Scenery(17f);
        return b.Root;
    }

    private static GameObject BuildBounceGap(CourseData data)
    {
        var b = new PieceBuilder(data, "Bounce Gap", 24f, 0f);
        // The pad sits at the gap's lip and throws a racer as its chassis reaches the lip, so even a slow one clears the gap.
        b.Deck("Run-up", 0f, 10f);
        b.Deck("Landing", 12.5f, 24f);
        var bouncer = b.Feature("Bouncer", CourseProps.Box(b, new Vector3(2.4f, 0.15f, 2f)), b.Material("Bouncer", new Color(0.95f, 0.25f, 0.55f)), new Vector3(0f, 0.075f, 9f));
        HazardContent.Bouncer(b, bouncer, b.Trigger("Bouncer Trigger", new Vector3(0f, 0.5f, 9.75f), new Vector3(2.4f, 1f, 0.5f)));
        b.Scenery(11.25f, -1f);
        return b.Root;
    }

    private static GameObject BuildIce(CourseData data)
    {
        var b = new PieceBuilder(data, "Ice", 20f, 0f);
        b.Deck("Deck", 0f, 20f, -0.1f, PieceBuilder.Thickness - 0.1f);
        HazardContent.Ice(b, b.Deck("Ice", 0f, 20f, 0f, 0.1f, own: b.Material("Ice", new Color(0.70f, 0.90f, 1f))));
        b.Scenery(10f);
        return b.Root;
    }

    private static GameObject BuildPool(CourseData data, string name, string liquidName, float length, float poolLength, Color liquid)
    {
        var b = new PieceBuilder(data, name, length, 0f);
        float from = (length - poolLength) * 0.5f;
        float to = from + poolLength;
        b.Deck("Edge", 0f, from);
        b.Deck("Edge", to, length);
        b.Deck("Basin", from, to, -0.6f, 0.4f, alternate: true);
        b.Deck(liquidName, from, to, 0f, 0.6f, own: b.Material(name, liquid));
        b.Trigger(name + " Trigger", new Vector3(0f, 0.5f, (from + to) * 0.5f), new Vector3(PieceBuilder.Width, 1f, poolLength));
        b.Scenery(from + 2f);
        b.Scenery(to - 2f);
        return b.Root;
    }

    private static GameObject BuildTrapBalls(CourseData data)
    {
        var b = new PieceBuilder(data, "Trap Balls", 20f, 0f);
        b.Deck("Deck", 0f, 20f);
        var frame = b.Material("Trap Frame", new Color(0.35f, 0.30f, 0.28f));
        var post = CourseProps.Box(b, new Vector3(0.2f, 3.8f, 0.2f));
        b.Feature("Post", post, frame, new Vector3(-1.7f, 1.9f, 6f));
        b.Feature("Post", post, frame, new Vector3(-1.7f, 1.9f, 14f));
        // A little thinner than the posts it rests on, so its sides do not fight theirs for depth.
        b.Feature("Beam", CourseProps.Box(b, new Vector3(0.18f, 0.2f, 8.4f)), frame, new Vector3(-1.7f, 3.8f, 10f));
        var ball = CourseProps.Disc(b, 0.45f, 0.9f);
        b.Look((environment, look) =>
        {
            var stone = b.Material(environment.Name + " Trap Ball", environment.Trap);
            var balls = new GameObject("Balls", look);
            foreach (float z in (ReadOnlySpan<float>)[8f, 10f, 12f])
            {
                HazardContent.Ball(b.Feature("Ball", ball, stone, new Vector3(0f, 3.3f, z), balls.Transform), 0.45f);
            }
        });
        HazardContent.Trap(b, b.Trigger("Trap Trigger", new Vector3(0f, 1f, 10f), new Vector3(PieceBuilder.Width, 2f, 6f)));
        b.Scenery(3f);
        b.Scenery(17f);
        return b.Root;
    }

    private static GameObject BuildCrates(CourseData data)
    {
        var b = new PieceBuilder(data, "Crates", 20f, 0f);
        b.Deck("Deck", 0f, 20f);
        var crateMesh = CourseProps.Box(b, new Vector3(0.8f, 0.8f, 0.8f));
        var wood = b.Material("Crate", new Color(0.72f, 0.50f, 0.26f));
        foreach (float z in (ReadOnlySpan<float>)[6f, 9f, 12f, 15f])
        {
            var crate = b.Feature("Crate", crateMesh, wood, new Vector3(0f, 0.4f, z));
            crate.Layer = ContentLayers.Crates;
            var body = crate.AddComponent<Body>();
            body.Mass = 0.3f;
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var culling = crate.AddComponent<PhysicCulling>();
            culling.body = body;
        }

        b.Scenery(4f);
        b.Scenery(18f);
        return b.Root;
    }
}
