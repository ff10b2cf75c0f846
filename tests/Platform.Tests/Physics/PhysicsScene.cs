/*
 * Puts ready-made colliders into the scene for physics tests: a ground slab that gets no Body, and
 * boxes and balls that get their collider first and a Body last, which the caller receives.
 */
namespace Platform.Tests.Physics;

/// <summary>Builders for the small scenes the physics tests run.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Ground(float top = 0f, int layer = 0)
    {
        var go = new GameObject("ground") { Layer = layer };
        // The slab is 1 high, so its centre sits half a unit under the wanted surface: top 0 gives
        // -0.5.
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    public static Body Box(Vector3 position, float size = 1f, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go.AddComponent<Body>();
    }

    public static Body Ball(Vector3 position, float radius = 0.5f, string name = "ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Body>();
    }
}
