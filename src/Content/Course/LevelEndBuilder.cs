/*
 * Build makes a root object at the given point and hangs everything beneath it, so moving the root
 * moves the whole level end. In the root's own space the surface starts at height 0 and the parts
 * follow each other along +z: floor from 0 to 12, ramp from 12 to 87, trophy stand from 87 to 93.
 * BuildGates hands the ramp's end to BuildTrophy, which continues from there. Solid and Draw make
 * the visible parts, and colliders are added by the callers. Meshes and materials are requested
 * from CourseData by name.
 */
using System.Globalization;
using Content.Scenes;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Content.Course;

/// <summary>
/// The level end, which the course generator moves to the course's far end: a run-out floor and the finish
/// line over both lanes, then on the player's lane a ramp of 25 multiplier gates "x1" … "x25" up to the trophy.
/// What the finish, the gates and the trophy do is not built here; their triggers stand ready on the
/// Interactable layer.
/// </summary>
internal static class LevelEndBuilder
{
    public const int GateCount = 25;

    /// <summary>Length of the run-out floor under both lanes, from the finish line on.</summary>
    public const float FloorLength = 12f;

    public const float GateSpacing = 3f;

    /// <summary>
    /// Over the ramp's 75 units this climbs 0.08 per unit of z; the gate heights and the trophy
    /// stand are worked out from it too.
    /// </summary>
    public const float RampRise = 6f;

    public const float RampLength = GateCount * GateSpacing;

    public static GameObject Build(CourseData data, Vector3 at)
    {
        var root = new GameObject("LevelEnd");
        root.Transform.Position = at;
        // The outer edges of the two lanes, which takes the opponent's lane to lie at the lower x.
        // The width is therefore the distance between the lane centres plus one piece width.
        float left = RaceScene.OpponentLaneX - (PieceBuilder.Width * 0.5f);
        float right = RaceScene.PlayerLaneX + (PieceBuilder.Width * 0.5f);
        float width = right - left;
        float middle = (left + right) * 0.5f;

        var stone = data.Material("Finish Floor", new Color(0.80f, 0.80f, 0.78f));
        var floorSize = new Vector3(width, PieceBuilder.Thickness, FloorLength);
        // The size is part of the mesh name, so a floor of other dimensions asks for a different
        // mesh. The centre height of -0.5 is half of PieceBuilder.Thickness (1) written out; the
        // two must change together to keep the floor's top at the root's height.
        Solid(root, "Finish Floor", data.Mesh($"Box {floorSize.X} {floorSize.Y} {floorSize.Z}", n => PrimitiveMeshes.Box(floorSize, n)), stone,
            new Vector3(middle, -0.5f, FloorLength * 0.5f)).AddComponent<BoxCollider>().Size = floorSize;

        BuildFinishLine(data, root, left, right);
        BuildGates(data, root);
        return root;
    }

    private static void BuildFinishLine(CourseData data, GameObject root, float left, float right)
    {
        var line = new GameObject("FinishLine", root.Transform) { Layer = ContentLayers.Interactable };
        line.Transform.LocalPosition = new Vector3((left + right) * 0.5f, 0f, 2.5f);
        var trigger = line.AddComponent<BoxCollider>();
        // With its centre raised by 1.5, the trigger stands from the floor to height 3 and spans
        // both lanes.
        trigger.Size = new Vector3(right - left, 3f, 0.5f);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.IsTrigger = true;

        var white = data.Material("Finish White", Color.White);
        var black = data.Material("Finish Black", new Color(0.08f, 0.08f, 0.1f));
        var tile = data.Mesh("Finish Tile", n => PrimitiveMeshes.Box(new Vector3(0.5f, 0.04f, 0.5f), n));
        // Rounded to whole tiles, so a width that is no multiple of 0.5 ends slightly off the
        // right edge: 7.3 gives 15 columns, 7.5 wide.
        int columns = (int)MathF.Round((right - left) / 0.5f);
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < 2; r++)
            {
                // Left is measured from the root but tiles are children of the line, so the line's
                // own x is taken off. The extra 0.25 is half a tile, putting the first tile's edge
                // on the floor's edge.
                float x = left + 0.25f + (0.5f * c) - line.Transform.LocalPosition.X;
                Draw(line, "Tile", tile, (c + r) % 2 == 0 ? white : black, new Vector3(x, 0.02f, (0.5f * r) - 0.25f));
            }
        }

        var post = data.Mesh("Finish Post", n => PrimitiveMeshes.Box(new Vector3(0.2f, 3.4f, 0.2f), n));
        // Posts are 0.2 wide, so this offset keeps their inner faces 0.05 outside the floor's
        // edges.
        float half = ((right - left) * 0.5f) + 0.15f;
        Draw(line, "Post", post, white, new Vector3(-half, 1.7f, 0f));
        Draw(line, "Post", post, white, new Vector3(half, 1.7f, 0f));
        var banner = data.Mesh("Finish Banner", n => PrimitiveMeshes.Box(new Vector3((half * 2f) + 0.2f, 0.6f, 0.12f), n));
        Draw(line, "Banner", banner, data.Material("Finish Banner", new Color(0.9f, 0.15f, 0.2f)), new Vector3(0f, 3.3f, 0f));
    }

    private static void BuildGates(CourseData data, GameObject root)
    {
        var gates = new GameObject("Gates", root.Transform);
        // From here on, x is measured from the player's lane and z from the foot of the ramp.
        gates.Transform.LocalPosition = new Vector3(RaceScene.PlayerLaneX, 0f, FloorLength);
        float thickness = PieceBuilder.Thickness;
        var rampSize = new Vector3(PieceBuilder.Width, thickness, RampLength);
        var rampMesh = data.Mesh("Gate Ramp", n => PrimitiveMeshes.Ramp(rampSize, RampRise, n));
        var ramp = Solid(gates, "Gate Ramp", rampMesh, data.Material("Gate Ramp", new Color(0.55f, 0.58f, 0.66f)), new Vector3(0f, -thickness * 0.5f, RampLength * 0.5f));
        var collider = ramp.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = rampMesh;

        var post = data.Mesh("Gate Post", n => PrimitiveMeshes.Box(new Vector3(0.15f, 2.4f, 0.15f), n));
        var bar = data.Mesh("Gate Bar", n => PrimitiveMeshes.Box(new Vector3(3.4f, 0.3f, 0.2f), n));
        // Turns the labels side-on to the course, as the race is watched from across the lanes.
        var faceCamera = Rotations.Euler(0f, -90f, 0f);
        for (int i = 1; i <= GateCount; i++)
        {
            // Each gate stands in the middle of its own stretch: gate 1 at 1.5, gate 25 at 73.5.
            float z = (GateSpacing * i) - (GateSpacing * 0.5f);
            // Runs from 0 at the first gate to 1 at the last, with gate 13 at 0.5. GateCount must
            // stay above 1, or this divides zero by zero.
            float t = (i - 1) / (float)(GateCount - 1);
            var colour = data.Material("Gate " + i.ToString(CultureInfo.InvariantCulture), Color.Lerp(new Color(0.2f, 0.75f, 0.4f), new Color(1f, 0.78f, 0.1f), t));
            string name = "x" + i.ToString(CultureInfo.InvariantCulture);
            var gate = new GameObject(name, gates.Transform) { Layer = ContentLayers.Interactable };
            // Lifts the gate to the ramp's height at its z: 0.12 for gate 1, 5.88 for gate 25.
            gate.Transform.LocalPosition = new Vector3(0f, RampRise * z / RampLength, z);
            var trigger = gate.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(PieceBuilder.Width, 2.4f, 0.3f);
            trigger.Center = new Vector3(0f, 1.2f, 0f);
            trigger.IsTrigger = true;
            Draw(gate, "Post", post, colour, new Vector3(-1.6f, 1.2f, 0f));
            Draw(gate, "Post", post, colour, new Vector3(1.6f, 1.2f, 0f));
            Draw(gate, "Bar", bar, colour, new Vector3(0f, 2.45f, 0f));
            var label = new GameObject("Label", gate.Transform);
            label.Transform.LocalPosition = new Vector3(1.75f, 2.45f, 0f);
            label.Transform.LocalRotation = faceCamera;
            var text = label.AddComponent<TextMesh>();
            text.Text = name;
            // In world units: some twenty pixels tall from the race camera and twice that from the level end's,
            // so the factors read as the racer passes without hiding it.
            text.CharacterSize = 0.5f;
            text.Color = new Color(0.15f, 0.15f, 0.2f);
        }

        BuildTrophy(data, gates, RampLength, RampRise);
    }

    private static void BuildTrophy(CourseData data, GameObject gates, float z, float top)
    {
        // The stand is 7 high and centred at 2.5, so it reaches from -1, the underside of the
        // floor slab, up to the ramp's end at 6.
        var standSize = new Vector3(PieceBuilder.Width, PieceBuilder.Thickness + top, 6f);
        // Passes no real colour for the ramp's material name, so it counts on BuildGates having
        // requested that name with its colour first.
        var stand = Solid(gates, "Trophy Stand", data.Mesh("Trophy Stand", n => PrimitiveMeshes.Box(standSize, n)), data.Material("Gate Ramp", default),
            new Vector3(0f, top - (standSize.Y * 0.5f), z + 3f));
        stand.AddComponent<BoxCollider>().Size = standSize;

        var gold = data.Material("Trophy", new Color(1f, 0.78f, 0.12f));
        var trophy = new GameObject("Trophy", gates.Transform) { Layer = ContentLayers.Interactable };
        trophy.Transform.LocalPosition = new Vector3(0f, top, z + 3f);
        Draw(trophy, "Base", data.Mesh("Trophy Base", n => PrimitiveMeshes.Box(new Vector3(0.9f, 0.3f, 0.9f), n)), gold, new Vector3(0f, 0.15f, 0f));
        Draw(trophy, "Stem", data.Mesh("Trophy Stem", n => PrimitiveMeshes.Box(new Vector3(0.25f, 0.7f, 0.25f), n)), gold, new Vector3(0f, 0.65f, 0f));
        Draw(trophy, "Cup", data.Mesh("Trophy Cup", n => PrimitiveMeshes.Cylinder(0.55f, 0.6f, 20, n)), gold, new Vector3(0f, 1.35f, 0f));
        var trigger = trophy.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.2f, 2f, 1.2f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
    }

    /// <summary>
    /// Puts the drawn part on the Ground layer but gives it no collider; each caller adds one to
    /// suit the shape.
    /// </summary>
    private static GameObject Solid(GameObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = Draw(parent, name, mesh, material, at);
        go.Layer = ContentLayers.Ground;
        return go;
    }

    private static GameObject Draw(GameObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        PieceBuilder.Draw(go, mesh, material);
        return go;
    }
}
