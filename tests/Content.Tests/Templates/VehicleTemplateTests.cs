/*
 * Checks the player's and the opponent's vehicles in two settings. The first test reads
 * components, layers and joints from a finished SceneRun in which play has not been triggered, so
 * the bodies are expected to be kinematic still. The second test builds the setting by hand:
 * engine, assets, collision matrix, two flat lanes, then both vehicles with circular wheels, which
 * one shared play event sets going. It then measures speed and height from the positions of the
 * roots.
 */
using Content.Scenes;
using Content.Templates;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.Sovanth;

namespace Content.Tests.Templates;

public sealed class VehicleTemplateTests
{
    [Fact]
    public void BothVehiclesCarryTheirBodiesHingeProbeRelayAndMountAndWaitKinematic()
    {
        using var race = new SceneRun();
        // Both vehicles go through the same checks; only the tag and the wheel's layer differ
        // between them.
        foreach (var (tag, wheelLayer) in (ReadOnlySpan<(string, int)>)[("Player", ContentLayers.PlayerWheel), ("Enemy", ContentLayers.EnemyWheel)])
        {
            var root = GameObject.FindWithTag(tag)!;
            Assert.Equal(ContentLayers.Vehicle, root.Layer);
            var body = root.GetComponent<Body>()!;
            Assert.Equal(2f, body.Mass);
            // The lane (x) and the rotation are locked, while y and z stay free so that the
            // vehicle can climb and advance.
            Assert.Equal(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation, body.Constraints);
            Assert.True(body.IsKinematic);
            Assert.NotNull(root.GetComponent<BoxCollider>());
            Assert.NotNull(root.Transform.Find("Character"));

            var wheelObject = root.Transform.Find("Wheel")!.GameObject;
            Assert.Equal(wheelLayer, wheelObject.Layer);
            var wheel = wheelObject.GetComponent<Body>()!;
            Assert.Equal(1f, wheel.Mass);
            // Rotation about x stays free because the race runs along +z, so x is the axis the
            // wheel rolls about.
            Assert.Equal(BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ, wheel.Constraints);
            Assert.True(wheel.IsKinematic);
            Assert.Equal(15f, wheel.MaxAngularVelocity);
            var hinge = wheelObject.GetComponent<HingeJoint>()!;
            Assert.Same(body, hinge.ConnectedBody);
            Assert.True(hinge.UseMotor);
            Assert.Equal(VehicleTemplate.MotorTargetVelocity, hinge.Motor.TargetVelocity);

            var platform = root.GetComponent<WheelPlatform>()!;
            Assert.Same(body, platform.Body);
            Assert.Equal(ContentLayers.GroundMask, root.GetComponent<RailFinder>()!.railRayLayer);
            Assert.Equal(ContentLayers.GroundMask, wheelObject.GetComponent<BasicInteractableLayer>()!.layer);
            // Only the sum over the two events is fixed: two listeners on one event pass as well
            // as one on each.
            Assert.Equal(2, wheelObject.GetComponent<BasicInteractableLayer>()!.collisionStayEvent.PersistentListenerCount
                + wheelObject.GetComponent<BasicInteractableLayer>()!.collisionEnterEvent.PersistentListenerCount);
            var ratings = wheelObject.GetComponents<RailFrictionRecognizer>();
            Assert.Single(ratings);
            // The force controller has to hold the very recognizer on the wheel, since a second
            // instance could carry a different rating.
            Assert.Same(ratings[0], wheelObject.GetComponent<WheelForceController>()!.railFrictionRecognizer);

            var mount = wheelObject.Transform.Find("WheelShapeRoot")!;
            Assert.Single(mount.GameObject.GetComponents<RailHolder>());
            Assert.NotNull(mount.GameObject.GetComponent<RailScaler>());
            Assert.NotNull(mount.Find("SplineAttachParent"));

            // The pivot lays the drawing's x axis along the race (+z) and its y axis up, so the shape spins about x.
            var pivot = mount.Find("Pivot")!;
            // Directions are compared by distance, as a rotated vector carries rounding errors
            // that an exact comparison would reject.
            Assert.InRange(Vector3.Distance(pivot.TransformDirection(Vector3.UnitX), Vector3.UnitZ), 0f, 1e-5f);
            Assert.InRange(Vector3.Distance(pivot.TransformDirection(Vector3.UnitY), Vector3.UnitY), 0f, 1e-5f);
        }

        Assert.NotNull(GameObject.FindWithTag("Player")!.GetComponent<PlayerColliderForceController>());
        Assert.Null(GameObject.FindWithTag("Enemy")!.GetComponent<PlayerColliderForceController>());
        // A wheel overlaps the vehicle it is hinged to, so that pair of layers must not collide,
        // while wheel against ground must.
        Assert.True(Physics.GetIgnoreLayerCollision(ContentLayers.PlayerWheel, ContentLayers.Vehicle));
        Assert.True(Physics.GetIgnoreLayerCollision(ContentLayers.EnemyWheel, ContentLayers.Vehicle));
        Assert.False(Physics.GetIgnoreLayerCollision(ContentLayers.PlayerWheel, ContentLayers.Ground));
        Assert.Empty(race.Log.Errors);
    }

    [Theory]
    [InlineData(0.85f)]
    [InlineData(1f)]
    public void ARoundWheelRollsBothVehiclesAlongAFlatCourseAtAClearlyVisibleSpeed(float radius)
    {
        using var settings = new TempSettings();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        ContentAssets.Load();
        // No race scene is loaded here, so the test applies the layer rules itself before any
        // collider exists.
        ContentLayers.ApplyCollisionMatrix();
        var lit = Shader.Find(Shader.StandardName)!;
        foreach (float lane in (ReadOnlySpan<float>)[RaceScene.PlayerLaneX, RaceScene.OpponentLaneX])
        {
            var flat = new GameObject("flat") { Layer = ContentLayers.Ground };
            // The slab is 1 high with its centre at y = -0.5, so its top lies at y = 0. Along z it
            // reaches from -10 to 130, far more than four seconds at 12 units a second need.
            flat.Transform.Position = new Vector3(lane, -0.5f, 60f);
            flat.AddComponent<BoxCollider>().Size = new Vector3(RaceScene.PieceWidth, 1f, 140f);
        }

        var events = new QuendralCore.Core.GameStateEvents();
        var player = VehicleTemplate.Player(RaceScene.PlayerLaneX, new Material(lit), events);
        var opponent = VehicleTemplate.Opponent(RaceScene.OpponentLaneX, new Material(lit), events);
        player.MountCircle(radius, new Material(lit));
        opponent.MountCircle(radius, new Material(lit));
        engine.Step();
        // Play starts only after both wheels are mounted and a frame has run. The next 120 frames
        // let the vehicles get up to speed, which keeps the start out of the measurement.
        events.TriggerPlayEvent();
        engine.Step(120);
        float playerZ = player.Root.Transform.Position.Z;
        float opponentZ = opponent.Root.Transform.Position.Z;
        engine.Step(120);

        // 120 frames at 60 a second are 2 seconds, so a vehicle that advances 18 units in them
        // counts as 9 units a second.
        Assert.InRange((player.Root.Transform.Position.Z - playerZ) / 2f, 6f, 12f);
        Assert.InRange((opponent.Root.Transform.Position.Z - opponentZ) / 2f, 6f, 12f);
        // With the ground at y = 0 the root's height follows the wheel's radius: 0.85 allows 0.75
        // to 1.15, so a sunken or airborne vehicle fails.
        Assert.InRange(player.Root.Transform.Position.Y, radius - 0.1f, radius + 0.3f);
    }
}
