using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;

namespace TestSupport;

/// <summary>Builders for the small scenes the physics tests and benchmarks run.</summary>
public static class PhysicsScene
{
    public static BoxCollider Ground(float top = 0f, int layer = 0)
    {
        var go = new GameObject("ground") { Layer = layer };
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

    /// <summary>
    /// A vehicle as the game builds it: a root body (mass 2, x and every rotation frozen) with a small chassis box,
    /// and a child "Wheel" body (mass 1, turning only about x) of 30 boxes round a circle in the y-z plane on a
    /// motorised hinge about x.
    /// </summary>
    public static (Body Root, Body Wheel, HingeJoint Hinge) Vehicle(Vector3 position, float wheelRadius = 0.6f, float force = 40f, float targetVelocity = 360f)
    {
        var root = new GameObject("vehicle");
        root.Transform.Position = position;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 1.2f);
        var body = root.AddComponent<Body>();
        body.Mass = 2f;
        body.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation;

        var wheelObject = new GameObject("Wheel", root.Transform);
        wheelObject.Transform.LocalPosition = new Vector3(0f, -(wheelRadius + 0.2f), 0f);
        var wheel = wheelObject.AddComponent<Body>();
        wheel.Mass = 1f;
        wheel.Constraints = BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ;
        var holder = new GameObject("colliders", wheelObject.Transform);
        float piece = MathF.Tau * wheelRadius / 30f;
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30f;
            var go = new GameObject($"piece{i}", holder.Transform);
            go.Transform.LocalPosition = new Vector3(0f, MathF.Cos(a) * wheelRadius, MathF.Sin(a) * wheelRadius);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.05f, piece * 1.1f);
        }

        var hinge = wheelObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = body;
        hinge.Axis = Vector3.UnitX;
        hinge.Motor = new JointMotor { Force = force, TargetVelocity = targetVelocity };
        hinge.UseMotor = true;
        return (body, wheel, hinge);
    }

    /// <summary>
    /// The two triangles (a, c, b) and (b, c, d) of the quad a b / c d written into <paramref name="indices"/>
    /// from <paramref name="at"/>; where the next quad goes.
    /// </summary>
    public static int Quad(int[] indices, int at, int a, int b, int c, int d)
    {
        indices[at] = a;
        indices[at + 1] = c;
        indices[at + 2] = b;
        indices[at + 3] = b;
        indices[at + 4] = c;
        indices[at + 5] = d;
        return at + 6;
    }

    /// <summary>
    /// A static triangle-mesh ramp along +z, <paramref name="width"/> wide about x = 0: flat at y = 0 from
    /// <paramref name="start"/> − 10 to <paramref name="start"/>, then rising by <paramref name="rise"/> over
    /// <paramref name="length"/>, then flat again for 10. Faces point up.
    /// </summary>
    public static MeshCollider Ramp(float start, float length, float rise, float width = 3f)
    {
        float[] z = [start - 10f, start, start + length, start + length + 10f];
        float[] y = [0f, 0f, rise, rise];
        var vertices = new Vector3[z.Length * 2];
        for (int i = 0; i < z.Length; i++)
        {
            vertices[i * 2] = new Vector3(-width / 2f, y[i], z[i]);
            vertices[(i * 2) + 1] = new Vector3(width / 2f, y[i], z[i]);
        }

        var indices = new int[(z.Length - 1) * 6];
        int k = 0;
        for (int i = 0; i + 1 < z.Length; i++)
        {
            int a = i * 2;
            int b = a + 1;
            int c = a + 2;

            // (c − a) × (b − a) points up: the faces look at what drives over them.
            k = Quad(indices, k, a, b, c, a + 3);
        }

        var mesh = new Mesh("ramp");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        var collider = new GameObject("ramp").AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }
}
