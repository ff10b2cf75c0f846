/*
 * Tests the two generators that lay out soft body fragments as children of their own object, one
 * from the vertices of a mesh and one from the pixels of a picture. Each test sets a template and
 * a source, calls Generate directly and inspects the children at once, without stepping the
 * engine. A repeated Generate has to replace the earlier layout, and unusable input has to log one
 * error and leave no children.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Quendral.Softy;

namespace Game.Tests.SoftBodies;

public sealed class SoftyGeneratorTests : IDisposable
{
    private readonly SoftyFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AMeshGivesOneFragmentPerDistinctVertexInFirstSeenOrderAroundTheGeneratorsPositionOnly()
    {
        var go = new GameObject("FromMesh");
        // The turn here and the scale of 3 below must have no effect on the layout: the expected
        // places use only this position and the generator's own scale of 2.
        go.Transform.SetPositionAndRotation(new Vector3(10f, 2f, -3f), Rotations.Euler(0f, 45f, 0f));
        go.Transform.LocalScale = new Vector3(3f);
        var generator = go.AddComponent<SoftyGeneratorFromMesh>();
        generator.fragmentTemplate = f.Template();
        var cube = PrimitiveMeshes.Box(Vector3.One);
        generator.mesh = cube;
        generator.scale = 2f;

        generator.Generate();

        // The box repeats each corner for the three faces that meet there, so 24 vertices come
        // down to 8 distinct places.
        Assert.Equal(24, cube.Vertices.Length);
        var seen = new List<Vector3>();
        foreach (var v in cube.Vertices)
        {
            // Rebuilds the expected order separately, by keeping the first appearance of each
            // scaled vertex.
            if (!seen.Contains(v * 2f))
            {
                seen.Add(v * 2f);
            }
        }

        Assert.Equal(8, go.Transform.ChildCount);
        for (int i = 0; i < 8; i++)
        {
            var child = go.Transform.GetChild(i);
            Assert.NotNull(child.GameObject.GetComponent<SoftyFragment>());
            Assert.True(Vector3.Distance(seen[i] + new Vector3(10f, 2f, -3f), child.Position) < 1e-5f, $"fragment {i} at {child.Position}");
        }

        // Run again: the first layout goes at once and the same one comes back.
        generator.Generate();
        // No step has run since the second call, so old children waiting for the end of the frame
        // would make this 16.
        Assert.Equal(8, go.Transform.ChildCount);
        Assert.True(Vector3.Distance(seen[0] + new Vector3(10f, 2f, -3f), go.Transform.GetChild(0).Position) < 1e-5f);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void APictureIsSampledOnAGridOfColumnsThenRowsWithHolesWhereItIsClear()
    {
        var picture = new Texture2D(64, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Colour encodes the pixel; the pixel (8, 4) is clear.
                picture.SetPixel(x, y, x == 8 && y == 4 ? Color.Clear : new Color(x / 64f, y / 32f, 0.5f, 1f));
            }
        }

        var go = new GameObject("FromPicture");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        var generator = go.AddComponent<SoftyGeneratorFromTexture>();
        generator.fragmentTemplate = f.Template();
        generator.texture = picture;
        // 16 columns over 64 pixels sample every fourth pixel, and 32 / 64 * 16 gives 8 rows.
        generator.xRow = 16;

        generator.Generate();

        Assert.Equal((16 * 8) - 1, go.Transform.ChildCount);
        int index = 0;
        var materials = new HashSet<Material>();
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int c = 0; c < 16; c++)
        {
            for (int r = 0; r < 8; r++)
            {
                // Column 2, row 1 reads the clear pixel and gets no child, so index must not
                // advance here.
                if (c == 2 && r == 1)
                {
                    continue; // pixel (8, 4)
                }

                var child = go.Transform.GetChild(index++);
                var position = child.Position - go.Transform.Position;
                // Samples are 0.2 apart and shifted by half of 16 * 0.2. The columns therefore run
                // from -1.6 to 1.4 and are not centred exactly.
                Assert.Equal((0.2f * c) - 1.6f, position.X, 4);
                Assert.Equal((0.2f * r) - 0.8f, position.Y, 4);
                Assert.Equal(0f, position.Z);
                minX = Math.Min(minX, position.X);
                maxX = Math.Max(maxX, position.X);
                minY = Math.Min(minY, position.Y);
                maxY = Math.Max(maxY, position.Y);
                var material = child.GameObject.GetComponent<SoftyFragment>()!.GetRenderer()!.SharedMaterial!;
                // Column 3, row 2 reads pixel (12, 8), whose colour is (0.1875, 0.25, 0.5).
                Assert.Equal(picture.GetPixel(4 * c, 4 * r), material.Color);
                Assert.True(materials.Add(material), "every sample gets a material of its own");
            }
        }

        Assert.Equal((-1.6f, 1.4f, -0.8f, 0.6f), (minX, maxX, minY, maxY), new RoundedTuple());
        // The template's shared material must not be handed to a sample, as tinting it would
        // recolour everything that uses it.
        Assert.DoesNotContain(f.Material, materials);
    }

    [Theory]
    [InlineData(64, 2, 16, 0)] // so flat that no row fits
    [InlineData(64, 32, 0, 0)] // no column: only the old layout goes
    [InlineData(16, 32, 4, 32)] // taller than wide: more rows than columns
    public void GridSizes(int width, int height, int columns, int expected)
    {
        var picture = new Texture2D(width, height);
        picture.SetPixels(Enumerable.Repeat(Color.White, width * height).ToArray());
        var go = new GameObject("FromPicture");
        var generator = go.AddComponent<SoftyGeneratorFromTexture>();
        generator.fragmentTemplate = f.Template();
        generator.texture = picture;
        generator.xRow = 16;
        generator.Generate();
        // Rows are the height-to-width ratio times the columns, cut to a whole number: 2 / 64 * 16
        // = 0.5 gives none, while 32 / 16 * 16 gives 32 rows and 512 fragments.
        Assert.Equal(16 * (int)((float)height / width * 16), go.Transform.ChildCount);

        generator.xRow = columns;
        generator.Generate();
        // In the second row of data, zero columns must clear the 128 fragments made above without
        // logging an error. In the third, 4 columns give 8 rows.
        Assert.Equal(expected, go.Transform.ChildCount);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void MissingSourcesAndOversizedGridsAreRefusedWithOneErrorLineEach()
    {
        var go = new GameObject("Generators");
        var fromMesh = go.AddComponent<SoftyGeneratorFromMesh>();
        var fromPicture = go.AddComponent<SoftyGeneratorFromTexture>();
        // Has neither a template nor a mesh, but may log only one line.
        fromMesh.Generate();
        fromPicture.fragmentTemplate = f.Template();
        fromPicture.Generate();
        Assert.Equal(2, f.Log.Errors.Count);

        // 200 columns of a square picture would be 40,000 samples.
        fromPicture.texture = new Texture2D(8, 8);
        fromPicture.xRow = 200;
        fromPicture.Generate();
        Assert.Equal(3, f.Log.Errors.Count);
        Assert.Equal(0, go.Transform.ChildCount);

        // A template without a fragment on its root is reported, not thrown.
        fromMesh.fragmentTemplate = new Template("Bare", () => new GameObject("Bare"));
        fromMesh.mesh = PrimitiveMeshes.Quad(Vector2.One);
        fromMesh.Generate();
        Assert.Equal(4, f.Log.Errors.Count);
        // The bare object made from the template must not stay behind as a child.
        Assert.Equal(0, go.Transform.ChildCount);
    }

    /// <summary>
    /// Compares the four bounds within 1e-4, because they come from float arithmetic and rarely
    /// match the literals exactly.
    /// </summary>
    private sealed class RoundedTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-4f && Math.Abs(a.Item2 - b.Item2) < 1e-4f && Math.Abs(a.Item3 - b.Item3) < 1e-4f && Math.Abs(a.Item4 - b.Item4) < 1e-4f;

        /// <summary>
        /// Tuples that count as equal can differ in their bits, so a constant is the simple way to
        /// give them equal hashes.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
