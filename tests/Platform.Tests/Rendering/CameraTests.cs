/*
 * Checks how cameras map between world and screen, and which camera draws what. Each test sets up
 * cameras on a headless 720 by 1280 screen, so the centre is (360, 640). The projection tests
 * compare returned coordinates directly; the drawing test steps the engine once and reads the
 * passes and draws that the headless backend recorded.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public CameraTests() => Presentation.InstallHeadless(engine, 720, 1280);

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectsToTheCamerasRightAndAboveAppearRightAndHigh(bool orthographic)
    {
        var camera = MakeCamera(new Vector3(3f, 1f, -2f), Rotations.Euler(0f, 35f, 0f), orthographic);
        var t = camera.Transform;
        // A point 10 units straight ahead must land on the screen centre with Z equal to that
        // distance, in both projections, even though the camera is moved and turned.
        var ahead = t.Position + (t.Forward * 10f);
        var centre = camera.WorldToScreenPoint(ahead);
        Assert.Equal(360f, centre.X, 2);
        Assert.Equal(640f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(camera.WorldToScreenPoint(ahead + t.Right).X > 360f, "+x of the camera must be on the right half");
        Assert.True(camera.WorldToScreenPoint(ahead + t.Up).Y > 640f, "+y of the camera must be up (y counts up from the bottom)");
    }

    [Theory]
    [InlineData(false, 100f, 200f, 5f)]
    [InlineData(false, 700f, 1200f, 42f)]
    [InlineData(true, 10f, 1270f, 3f)]
    public void ScreenToWorldAndBackIsTheSamePoint(bool orthographic, float x, float y, float depth)
    {
        var camera = MakeCamera(new Vector3(-2f, 4f, 7f), Rotations.Euler(20f, -110f, 5f), orthographic);
        // The third component is the depth in front of the camera, and it has to survive the round
        // trip along with the pixel.
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Any point on the ray through a pixel must project back to that pixel; 17 is just a
        // distance unlike the depths above. One decimal is allowed here rather than two.
        var onRay = camera.WorldToScreenPoint(ray.GetPoint(17f));
        Assert.Equal(x, onRay.X, 1);
        Assert.Equal(y, onRay.Y, 1);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneAndCamerasDrawInDepthOrderWithTheirMasks()
    {
        // Made first but with the greater depth, so drawing in order of creation would fail the
        // checks on the passes.
        var far = MakeCamera(Vector3.Zero, Quaternion.Identity, false);
        far.Depth = 5f;
        far.CullingMask = 1 << 8;
        far.ClearFlags = CameraClearFlags.Depth;
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity, false);
        main.GameObject.Tag = Camera.MainCameraTag;
        main.Depth = -1f;
        // The masks share no layer: this camera sees layer 0 only and the other layer 8 only.
        main.CullingMask = 1 << 0;
        Assert.Same(main, Camera.Main);

        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var material = new Material(Shader.Find(Shader.UnlitName)!);
        var onDefault = Solid(mesh, material, 0);
        var onGround = Solid(mesh, material, 8);
        engine.Step();
        var render = (HeadlessRenderBackend)engine.GetModule<RenderModule>()!.Backend;
        Assert.Equal(2, render.CamerasDrawn);
        // The main camera keeps its default clear flags, so SolidColor in the first pass shows
        // that depth -1 was drawn before 5.
        Assert.Equal(CameraClearFlags.SolidColor, render.Passes[0].ClearFlags);
        Assert.Equal(CameraClearFlags.Depth, render.Passes[1].ClearFlags);
        // Two draws and not four: each object appears once, under the index of the camera whose
        // mask holds its layer.
        Assert.Equal([(onDefault, 0), (onGround, 1)], render.Draws.Select(d => (FindOwner(d), d.CameraIndex)).ToArray());

        // A recorded draw is traced to its object by position: layer 0 puts one at x = 0 and layer
        // 8 the other at x = 0.8.
        GameObject FindOwner(HeadlessDraw d) => d.World.Translation == onDefault.Transform.Position ? onDefault : onGround;
    }

    private static GameObject Solid(Mesh mesh, Material material, int layer)
    {
        var go = new GameObject("solid") { Layer = layer };
        // In front of both cameras, a little apart so the draws tell whose they are.
        go.Transform.Position = new Vector3(layer * 0.1f, 0f, 5f);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic)
    {
        var go = new GameObject("camera");
        go.Transform.SetPositionAndRotation(position, rotation);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }
}
