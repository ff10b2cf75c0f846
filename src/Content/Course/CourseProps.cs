/*
 * Builds one roadside prop at a time out of boxes and short cylinders. Build makes a holder object
 * at the given spot, picks a shape from the environment and the variant, and hands each mesh to
 * Part, which hangs it under the holder. Box and Disc put every dimension into the mesh name, so a
 * different size asks for a different mesh. Box also serves code outside this class, such as the
 * water pool.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Content.Course;

/// <summary>The environments' scenery, made of simple meshes: trees and bushes, cacti and rocks, pines and snowmen.</summary>
internal static class CourseProps
{
    /// <summary>
    /// Positions inside the shapes are offsets from the holder, whose origin is the prop's foot, so
    /// at should lie on the ground.
    /// </summary>
    public static void Build(PieceBuilder piece, CourseEnvironment environment, Transform parent, Vector3 at, int variant)
    {
        var holder = new GameObject(environment.Name + " Prop", parent);
        holder.Transform.LocalPosition = at;
        // The main colour goes to cactus, pine, crown and bush; the accent goes to rocks, snowman
        // and trunk.
        var main = piece.Material(environment.Name + " Prop", environment.PropMain);
        var accent = piece.Material(environment.Name + " Prop Accent", environment.PropAccent);
        // Even variants, zero included, give the tall shape and odd ones the low shape; -1 % 2 is
        // -1, so negative odd numbers are low too.
        bool tall = variant % 2 == 0;
        if (environment == CourseEnvironment.Desert)
        {
            if (tall)
            {
                Part(piece, holder, "Cactus", Box(piece, new Vector3(0.4f, 1.8f, 0.4f)), main, new Vector3(0f, 0.9f, 0f));
                Part(piece, holder, "Arm", Box(piece, new Vector3(0.3f, 0.7f, 0.3f)), main, new Vector3(0f, 1.2f, 0.45f));
                Part(piece, holder, "Arm", Box(piece, new Vector3(0.3f, 0.5f, 0.3f)), main, new Vector3(0f, 0.9f, -0.45f));
            }
            else
            {
                Part(piece, holder, "Rock", Box(piece, new Vector3(0.9f, 0.5f, 1.1f)), accent, new Vector3(0f, 0.25f, 0f));
                Part(piece, holder, "Rock", Box(piece, new Vector3(0.5f, 0.35f, 0.5f)), accent, new Vector3(0f, 0.17f, 0.9f));
            }
        }
        else if (environment == CourseEnvironment.Snow)
        {
            if (tall)
            {
                // Tiers overlap by 0.05 so no gap shows: this one spans 0.2 to 0.9 and the next
                // starts at 0.85.
                Part(piece, holder, "Pine", Box(piece, new Vector3(1.2f, 0.7f, 1.2f)), main, new Vector3(0f, 0.55f, 0f));
                Part(piece, holder, "Pine", Box(piece, new Vector3(0.85f, 0.6f, 0.85f)), main, new Vector3(0f, 1.15f, 0f));
                Part(piece, holder, "Pine", Box(piece, new Vector3(0.5f, 0.5f, 0.5f)), main, new Vector3(0f, 1.65f, 0f));
            }
            else
            {
                Part(piece, holder, "Snowman", Disc(piece, 0.45f, 0.8f), accent, new Vector3(0f, 0.45f, 0f));
                Part(piece, holder, "Snowman", Disc(piece, 0.3f, 0.6f), accent, new Vector3(0f, 1.15f, 0f));
                // The nose reaches from z -0.5 to -0.2, so 0.2 of it stands out from the head's
                // radius of 0.3.
                Part(piece, holder, "Nose", Box(piece, new Vector3(0.1f, 0.1f, 0.3f)), piece.Material("Carrot", new Color(0.95f, 0.5f, 0.1f)), new Vector3(0.1f, 1.15f, -0.35f));
            }
        }
        else
        {
            // Any environment other than desert and snow ends up here.
            if (tall)
            {
                Part(piece, holder, "Trunk", Box(piece, new Vector3(0.35f, 1.4f, 0.35f)), accent, new Vector3(0f, 0.7f, 0f));
                // The crown's underside is at 1.85 - 0.85 = 1.0, hiding the top 0.4 of the trunk.
                Part(piece, holder, "Crown", Disc(piece, 0.85f, 0.9f), main, new Vector3(0f, 1.85f, 0f));
            }
            else
            {
                // Centred at 0.3 with radius 0.5, the bush sinks 0.2 below the foot and looks
                // rooted.
                Part(piece, holder, "Bush", Disc(piece, 0.5f, 0.8f), main, new Vector3(0f, 0.3f, 0f));
                Part(piece, holder, "Flower", Box(piece, new Vector3(0.15f, 0.15f, 0.15f)), piece.Material("Flower", new Color(0.95f, 0.85f, 0.2f)), new Vector3(0.3f, 0.75f, 0.2f));
            }
        }
    }

    /// <summary>A box of the given size, made once per run.</summary>
    public static Mesh Box(PieceBuilder piece, Vector3 size) => piece.Data.Mesh($"Box {size.X} {size.Y} {size.Z}", n => PrimitiveMeshes.Box(size, n));

    /// <summary>A short cylinder across the lane: from the side camera it reads as a round shape.</summary>
    public static Mesh Disc(PieceBuilder piece, float radius, float width) =>
        piece.Data.Mesh($"Disc {radius} {width}", n => PrimitiveMeshes.Cylinder(radius, width, 16, n));

    private static void Part(PieceBuilder piece, GameObject holder, string name, Mesh mesh, Material material, Vector3 at) =>
        piece.Feature(name, mesh, material, at, holder.Transform);
}
