using Platform.Core;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class JointLayoutTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Engine engine;

    public JointLayoutTests() => engine = new Engine(EngineOptions.Headless(folder.File("settings.ini")));

    public void Dispose()
    {
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void AHingedBodyKeepsItsPivotOnTheHingeWhenNewCollidersMoveItsCentreOfMass()
    {
        // A wheel on a hinge about x that first has no collider, as a vehicle waiting for its drawn wheel.
        var chassis = PhysicsScene.Box(new Vector3(0f, 5f, 0f), name: "chassis");
        chassis.IsKinematic = true;
        var wheelObject = new GameObject("wheel", chassis.Transform);
        var wheel = wheelObject.AddComponent<Body>();
        wheel.UseGravity = false;
        var hinge = wheelObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = chassis;
        hinge.Axis = Vector3.UnitX;
        engine.Step(10);

        // Colliders laid off the hinge's line move the centre of mass, not the object's pivot.
        var ring = new GameObject("ring", wheelObject.Transform);
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            var piece = new GameObject("piece", ring.Transform);
            piece.Transform.LocalPosition = new Vector3(0.35f, MathF.Cos(a) * 0.8f, MathF.Sin(a) * 0.8f);
            piece.AddComponent<SphereCollider>().Radius = 0.1f;
        }

        engine.Step(60);
        Assert.InRange(Vector3.Distance(new Vector3(0f, 5f, 0f), wheelObject.Transform.Position), 0f, 1e-3f);
        Assert.Equal(0.35f, wheel.CenterOfMass.X, 3);
    }
}
