/*
 * Defines the kinds of piece a course is laid from, builds their objects and sets which levels may
 * use them. Registration turns the table's rows into asset templates and into level lists in the
 * configuration that CourseData shares with the generator. The builders work through a
 * PieceBuilder in the piece's own space, with z running along the lane from the root and y = 0 at
 * the height where the piece begins, and hand back the root object. HazardContent attaches the
 * behaviour of coins, pads, ice and hazards.
 */
using Platform.Assets;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.ParkourGeneration;

namespace Content.Course;

/// <summary>
/// The table of course pieces, one row per kind, in the order the level lists offer them. Each piece joins the
/// lists from its first level on; the lists change at each level where a piece first appears.
/// </summary>
public static class CoursePieces
{
    /// <summary>
    /// The keys name the templates and the level-list entries alike. They must begin with
    /// "Course/", because registration cuts that many characters off to name the template.
    /// </summary>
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

    /// <summary>The bumps are drawn this much narrower than the deck (both ends together).</summary>
    public const float BumpInset = 0.06f;

    /// <summary>
    /// First levels of the later pieces: ice, water, lava and trap balls join at 3, the bounce gap
    /// and the crates at 6, where the list is complete.
    /// </summary>
    private const int HazardsJoin = 3;
    private const int EveryPiece = 6;

    /// <summary>
    /// The numbers in a row are length, rise and first level, followed by whether the ground is
    /// continuous. Several builders lay fixed distances, such as a deck from 0 to 20, so a new
    /// length or rise in a row must be matched in its builder. No row sets a maximum count, so the
    /// default of 2 holds for them all.
    /// </summary>
    public static readonly IReadOnlyList<CoursePiece> All =
    [
        new(FlatCoins, "Flat Coins", 20f, 0f, 1, true, PieceFeature.Coins, BuildFlatCoins),
        new(SlopeUp, "Slope Up", 20f, 2f, 1, true, PieceFeature.None, BuildSlope),
        new(SlopeDown, "Slope Down", 20f, -2f, 1, true, PieceFeature.None, BuildSlope),
        new(Bumps, "Bumps", 20f, 0f, 1, true, PieceFeature.None, BuildBumps),
        new(Stairs, "Stairs", 20f, 1f, 1, true, PieceFeature.None, BuildStairs),
        new(BoosterStrip, "Booster Strip", 20f, 0f, 1, true, PieceFeature.Booster, BuildBoosterStrip),
        new(Ice, "Ice", 20f, 0f, HazardsJoin, true, PieceFeature.Ice, BuildIce),
        new(WaterPool, "Water Pool", 24f, 0f, HazardsJoin, false, PieceFeature.Water, HazardContent.WaterPool),
        new(LavaPit, "Lava Pit", 20f, 0f, HazardsJoin, true, PieceFeature.Lava, BuildLavaPit),
        new(TrapBalls, "Trap Balls", 20f, 0f, HazardsJoin, true, PieceFeature.TrapBalls, BuildTrapBalls),
        new(BounceGap, "Bounce Gap", 24f, 0f, EveryPiece, false, PieceFeature.Bouncer, BuildBounceGap),
        new(Crates, "Crates", 20f, 0f, EveryPiece, true, PieceFeature.Crates, BuildCrates),
    ];

    /// <summary>The row of the piece registered under <paramref name="key"/>, or null if there is none.</summary>
    public static CoursePiece? Find(string key)
    {
        foreach (var piece in All)
        {
            if (piece.Key == key)
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>Registers every piece template and fills the generator's configuration with the lists by level.</summary>
    internal static void Register(Engine engine, CourseData data)
    {
        var assets = AddressableAssets.Of(engine);
        // Sorted and free of duplicates, so the twelve rows reduce to the levels 1, 3 and 6 at
        // which the choice changes.
        var firstLevels = new SortedSet<int>();
        foreach (var piece in All)
        {
            // The template receives a delegate that builds the piece, with the loop's own row
            // captured; "Course/FlatCoins" is given the template name "FlatCoins".
            assets.RegisterTemplate(piece.Key, new Template(piece.Key["Course/".Length..], () => piece.Build(data, piece)));
            firstLevels.Add(piece.FirstLevel);
        }

        var lists = data.Config.platformsByLevel;
        // Emptied first, so that registering again replaces the lists instead of doubling them.
        lists.Clear();
        int[] starts = [.. firstLevels];
        for (int i = 0; i < starts.Length; i++)
        {
            // A range ends one level before the next begins, and the last is open-ended: 1 to 2, 3
            // to 5, and 6 to int.MaxValue.
            int last = i + 1 < starts.Length ? starts[i + 1] - 1 : int.MaxValue;
            var entries = new List<PlatformAssetRef>();
            foreach (var piece in All)
            {
                // Earlier pieces stay in the later lists, which therefore hold 6, 10 and 12
                // entries.
                if (piece.FirstLevel <= starts[i])
                {
                    entries.Add(new PlatformAssetRef(piece.Key));
                }
            }

            lists.Add(new LevelParkourData(starts[i], last, entries));
        }
    }

    private static GameObject BuildFlatCoins(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        b.Deck("Deck", 0f, 20f);
        var placer = b.Root.AddComponent<PlatformRandomPlacer>();
        placer.levelSystem = data.Content.LevelSystem;
        var anchors = new GameObject("Coin Points", b.Root.Transform);
        // Eight points for five coins, so the placer has more places than objects. They run from z
        // 2.5 to 16.5 and alternate between heights 0.9 and 1.3.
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
            coin.Layer = ContentLayers.Interactable;
            var trigger = coin.AddComponent<SphereCollider>();
            // Slightly wider than the coin's drawn radius of 0.3, so a near touch counts as well.
            trigger.Radius = 0.35f;
            trigger.IsTrigger = true;
            HazardContent.Coin(b, coin);
            placer.objects.Add(coin.Transform);
        }

        b.Scenery(5f);
        b.Scenery(15f);
        return b.Root;
    }

    /// <summary>
    /// Serves both slopes; the sign of the row's rise sets the direction. The downward one is
    /// thickened by its drop of 2, so that the block still has its full thickness at the low end.
    /// </summary>
    private static GameObject BuildSlope(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        float rise = piece.Rise;

        // The block's bottom stays flat one unit below the lower end of its top.
        float thickness = PieceBuilder.Thickness + MathF.Max(0f, -rise);
        var size = new Vector3(PieceBuilder.Width, thickness, piece.Length);
        // Meshes are shared by name, so the name must tell the shapes apart. It holds only
        // thickness and rise, which is enough while both slopes have the same length and width.
        var mesh = data.Mesh($"Ramp {thickness} {rise}", n => PrimitiveMeshes.Ramp(size, rise, n));
        b.Convex("Slope", mesh, new Vector3(0f, -thickness * 0.5f, piece.Length * 0.5f));
        b.Scenery(4f, MathF.Max(0f, rise) * 0.2f);
        // At z 16 of 20 the top has covered four fifths of the rise: 1.6 up or 1.6 down.
        b.Scenery(16f, rise * 0.8f);
        return b.Root;
    }

    private static GameObject BuildBumps(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        b.Deck("Deck", 0f, 20f);
        var bump = CourseProps.Disc(b, 0.8f, PieceBuilder.Width);

        // Drawn a hair narrower than the deck: ends flush with the deck's sides would fight them for depth and show
        // through as striped discs. The bump collides at the deck's full width.
        var drawn = CourseProps.Disc(b, 0.8f, PieceBuilder.Width - BumpInset);
        // With a radius of 0.8 and the centre 0.55 below the deck, a hump is about 1.16 units long
        // at deck level, 2 * sqrt(0.8² - 0.55²), which leaves flat deck between the humps.
        foreach (float z in (ReadOnlySpan<float>)[5f, 10f, 15f])
        {
            // Sunk into the deck so that only a low hump of a quarter unit stands out.
            b.Convex("Bump", bump, new Vector3(0f, -0.55f, z), alternate: true, drawn: drawn);
        }

        b.Scenery(8f);
        return b.Root;
    }

    private static GameObject BuildStairs(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        // Five treads have four risers between them, so a rise of 1 gives steps of 0.25. The loop
        // includes 4 so that the last tread ends at z 20 at the full rise, where the end marker
        // stands.
        float step = piece.Rise / 4f;
        for (int i = 0; i <= 4; i++)
        {
            float top = step * i;
            // The thickness grows with the top, which keeps the undersides of all the steps at one
            // level.
            b.Deck("Step", 4f * i, 4f * (i + 1), top, PieceBuilder.Thickness + top, alternate: i % 2 == 1);
        }

        b.Scenery(6f, 0.25f);
        b.Scenery(17f, 1f);
        return b.Root;
    }

    private static GameObject BuildBoosterStrip(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        b.Deck("Deck", 0f, 20f);
        var pad = b.Feature("Booster", CourseProps.Box(b, new Vector3(2.2f, 0.06f, 6f)), b.Material("Booster", new Color(1f, 0.55f, 0.05f)), new Vector3(0f, 0.03f, 10f));
        var arrow = CourseProps.Box(b, new Vector3(1.6f, 0.04f, 0.4f));
        var yellow = b.Material("Booster Arrow", new Color(1f, 0.92f, 0.2f));
        // Positions are relative to the pad. Its centre is at 0.03 and the arrows sit 0.05 above
        // that, so their undersides rest on the pad's top at 0.06.
        foreach (float z in (ReadOnlySpan<float>)[-1.8f, 0f, 1.8f])
        {
            b.Feature("Arrow", arrow, yellow, new Vector3(0f, 0.05f, z), pad.Transform);
        }

        // The trigger covers the pad's length, z 7 to 13, and reaches from the deck up to 1.5.
        HazardContent.Booster(b, pad, b.Trigger("Booster Trigger", new Vector3(0f, 0.75f, 10f), new Vector3(2.5f, 1.5f, 6f)));
        b.Scenery(3f);
        b.Scenery(17f);
        return b.Root;
    }

    private static GameObject BuildBounceGap(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        // The pad sits at the gap's lip and throws a racer as its chassis reaches the lip, so even a slow one clears the gap.
        b.Deck("Run-up", 0f, 10f);
        // Leaves a gap of 2.5 units, from z 10 to 12.5, which is why the row says the ground is
        // not continuous.
        b.Deck("Landing", 12.5f, piece.Length);
        var bouncer = b.Feature("Bouncer", CourseProps.Box(b, new Vector3(2.4f, 0.15f, 2f)), b.Material("Bouncer", new Color(0.95f, 0.25f, 0.55f)), new Vector3(0f, 0.075f, 9f));
        // Only the last half unit before the lip triggers, z 9.5 to 10, although the pad itself
        // begins at z 8.
        HazardContent.Bouncer(b, bouncer, b.Trigger("Bouncer Trigger", new Vector3(0f, 0.5f, 9.75f), new Vector3(2.4f, 1f, 0.5f)));
        b.Scenery(11.25f, -1f);
        return b.Root;
    }

    private static GameObject BuildIce(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        // The deck is lowered by 0.1 and thinned by as much, so its underside stays put and the
        // ice sheet fills the space up to y = 0, flush with neighbouring pieces.
        b.Deck("Deck", 0f, 20f, -0.1f, PieceBuilder.Thickness - 0.1f);
        HazardContent.Ice(b, b.Deck("Ice", 0f, 20f, 0f, 0.1f, own: b.Material("Ice", new Color(0.70f, 0.90f, 1f))));
        b.Scenery(10f);
        return b.Root;
    }

    private static GameObject BuildLavaPit(CourseData data, CoursePiece piece) =>
        HazardContent.LavaPit(BuildPool(data, piece, "Lava", 12f, new Color(0.98f, 0.35f, 0.08f)));

    /// <summary>
    /// Centres a pool between two edge decks: a 12-unit pool in a 20-unit piece runs from z 4 to
    /// 16. The liquid's object takes liquidName, while its material and trigger are named after the
    /// piece, as in "Lava" and "Lava Pit Trigger".
    /// </summary>
    private static GameObject BuildPool(CourseData data, CoursePiece piece, string liquidName, float poolLength, Color liquid)
    {
        var b = new PieceBuilder(data, piece);
        string name = piece.Name;
        float length = piece.Length;
        float from = (length - poolLength) * 0.5f;
        float to = from + poolLength;
        b.Deck("Edge", 0f, from);
        b.Deck("Edge", to, length);
        // The basin fills the depth from -1 to -0.6 and the liquid from there up to 0. The liquid
        // is laid as a deck too, so its top continues the edges without a drop.
        b.Deck("Basin", from, to, -0.6f, 0.4f, alternate: true);
        b.Deck(liquidName, from, to, 0f, 0.6f, own: b.Material(name, liquid));
        b.Trigger(name + " Trigger", new Vector3(0f, 0.5f, (from + to) * 0.5f), new Vector3(PieceBuilder.Width, 1f, poolLength));
        b.Scenery(from + 2f);
        b.Scenery(to - 2f);
        return b.Root;
    }

    private static GameObject BuildTrapBalls(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        b.Deck("Deck", 0f, 20f);
        var frame = b.Material("Trap Frame", new Color(0.35f, 0.30f, 0.28f));
        var post = CourseProps.Box(b, new Vector3(0.2f, 3.8f, 0.2f));
        b.Feature("Post", post, frame, new Vector3(-1.7f, 1.9f, 6f));
        b.Feature("Post", post, frame, new Vector3(-1.7f, 1.9f, 14f));
        // A little thinner than the posts it rests on, so its sides do not fight theirs for depth.
        b.Feature("Beam", CourseProps.Box(b, new Vector3(0.18f, 0.2f, 8.4f)), frame, new Vector3(-1.7f, 3.8f, 10f));
        var ball = CourseProps.Disc(b, 0.45f, 0.9f);
        // The balls are built inside the callback because their colour depends on the environment,
        // unlike the frame's.
        b.Look((environment, look) =>
        {
            // The environment's name is part of the material's name because CourseData keeps one
            // material per name, with the colour of the first request.
            var stone = b.Material(environment.Name + " Trap Ball", environment.Trap);
            var balls = new GameObject("Balls", look);
            foreach (float z in (ReadOnlySpan<float>)[8f, 10f, 12f])
            {
                // The radius passed here must match the 0.45 of the ball's mesh above.
                HazardContent.Ball(b.Feature("Ball", ball, stone, new Vector3(0f, 3.3f, z), balls.Transform), 0.45f);
            }
        });
        // Spans z 7 to 13, one unit beyond the outer balls' centres at both ends, and reaches up
        // to 2, below the hanging balls.
        HazardContent.Trap(b, b.Trigger("Trap Trigger", new Vector3(0f, 1f, 10f), new Vector3(PieceBuilder.Width, 2f, 6f)));
        b.Scenery(3f);
        b.Scenery(17f);
        return b.Root;
    }

    private static GameObject BuildCrates(CourseData data, CoursePiece piece)
    {
        var b = new PieceBuilder(data, piece);
        b.Deck("Deck", 0f, 20f);
        var crateMesh = CourseProps.Box(b, new Vector3(0.8f, 0.8f, 0.8f));
        var wood = b.Material("Crate", new Color(0.72f, 0.50f, 0.26f));
        foreach (float z in (ReadOnlySpan<float>)[6f, 9f, 12f, 15f])
        {
            // Half the crate's height of 0.8 puts its underside on the deck; 3 units between
            // centres leave gaps of 2.2.
            var crate = b.Feature("Crate", crateMesh, wood, new Vector3(0f, 0.4f, z));
            // On this layer the crates meet the wheels but pass through vehicle bodies, as the
            // collision matrix of ContentLayers sets.
            crate.Layer = ContentLayers.Crates;
            var body = crate.AddComponent<Body>();
            body.Mass = 0.3f;
            // Must equal the mesh's size, or the crate would seem to float or sink.
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var culling = crate.AddComponent<PhysicCulling>();
            culling.body = body;
        }

        b.Scenery(4f);
        b.Scenery(18f);
        return b.Root;
    }
}
