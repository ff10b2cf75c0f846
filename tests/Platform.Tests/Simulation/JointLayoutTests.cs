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

    [Fact]
    public void AHingeLaidAnewInPlaceAsItsWheelShrinksDrivesToTheBitAsOneMadeAnewAndMakesNoConstraints()
    {
        var inPlace = DriveWhileTheWheelShrinks(makeAnew: false);
        var madeAnew = DriveWhileTheWheelShrinks(makeAnew: true);

        Assert.True(madeAnew.Removed > 0, "the shrinking wheel never moved its centre of mass far enough to lay its hinge anew");
        Assert.Equal(0, inPlace.Removed);
        Assert.Equal(madeAnew.Poses, inPlace.Poses);
    }

    /// <summary>
    /// A motorised vehicle towing a ball on the ground, whose wheel loses a piece on one side every few frames, as a wheel
    /// burning away does, each loss moving its centre of mass; every frame's wheel pose, and the constraints the
    /// physics removed on the way. <paramref name="makeAnew"/> makes the hinge anew at each loss, as a change
    /// to the joint itself does.
    /// </summary>
    private static (List<(Vector3, Quaternion)> Poses, int Removed) DriveWhileTheWheelShrinks(bool makeAnew)
    {
        using var folder = new TempFolder();
        using var own = new Engine(EngineOptions.Headless(folder.File("settings.ini")));
        PhysicsScene.Ground();
        var (root, wheel, hinge) = PhysicsScene.Vehicle(new Vector3(0f, 1f, 0f));

        // A second hinge on the same body, made after the wheel's: the solver takes the two in the order they
        // were made, so a hinge laid anew must come after it as a new one would.
        var trailer = PhysicsScene.Ball(new Vector3(0f, 0.6f, -1.5f), 0.3f, "trailer");
        var tow = trailer.GameObject.AddComponent<HingeJoint>();
        tow.ConnectedBody = root;
        tow.Axis = Vector3.UnitX;
        int removed = 0;
        PhysicsWorld.For(own).Jitter.ConstraintRemoved += _ => removed++;
        own.Step(30);

        var pieces = wheel.Transform.Find("colliders")!;
        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 120; i++)
        {
            if (i % 10 == 0)
            {
                pieces.GetChild(i / 10).GameObject.GetComponent<BoxCollider>()!.Enabled = false;
                if (makeAnew)
                {
                    hinge.Rebuild();
                }
            }

            own.Step();
            poses.Add((wheel.Transform.Position, wheel.Transform.Rotation));
        }

        return (poses, removed);
    }
}
