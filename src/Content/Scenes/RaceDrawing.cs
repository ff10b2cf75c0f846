using Content.Templates;
using Platform.Audio;
using Platform.Core;
using Platform.Mathematics;
using Platform.Pooling;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.Simulation;
using Platform.Splines;
using Platform.UI;
using Quendral.Draw;
using Quendral.Sovanth;
using QuendralCore;

namespace Content.Scenes;

/// <summary>
/// The player's one gesture on the race screen: the stroke line over the canvas, the pad's builders that turn a
/// stroke into a blue tube wheel mounted on the player's vehicle with pooled colliders along it, the drawing
/// sound, the tutorial hand of level 1, and the race start on the first wheel that gets mounted.
/// </summary>
public static class RaceDrawing
{
    /// <summary>Pad-to-world factor: the pad's height (372 units) spans 2 × this in world units, so a 250-unit circle is a wheel about 1.6 across.</summary>
    public const float DrawingScale = 1.2f;

    public const float TubeRadius = 0.07f;

    /// <summary>The drawn wheel's plane stands this far toward the camera from the vehicle's centre line, in front of the tyre.</summary>
    public const float PivotOffsetX = 0.35f;

    /// <summary>A stroke long enough to count.</summary>
    public static readonly Color StrokeColor = new(0.10f, 0.36f, 0.96f, 1f);

    /// <summary>A stroke still too short to count; the tutorial's line is paler still.</summary>
    public static readonly Color ShortStrokeColor = new(0.60f, 0.62f, 0.68f, 0.85f);
    public static readonly Color TutorialColor = new(0.62f, 0.70f, 0.88f, 1f);
    public static readonly Color HandColor = new(1f, 0.86f, 0.72f, 1f);

    /// <summary>The pad's circle in the tutorial, in pad units from its lower-left corner.</summary>
    public static readonly Vector2 TutorialCentre = new(500f, 186f);

    public const float TutorialRadius = 125f;

    /// <summary>
    /// A wheel shape: a spline on its root with a tube along it in <paramref name="material"/>'s colour. The
    /// builders give it its points; the wheel-shape components join it with the grip rating.
    /// </summary>
    public static Template WheelShapeTemplate(string name, Material material) => new(name, () =>
    {
        var root = new GameObject(name);
        root.AddComponent<Spline>();
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
        var tube = root.AddComponent<SplineTubeMesh>();
        tube.Radius = TubeRadius;
        tube.Sides = 8;
        WheelShapes.AddRail(root);
        return root;
    });

    /// <summary>One pooled wheel collider: a root with a small sphere collider on its only child.</summary>
    public static Template PathColliderTemplate() => new("Path Collider", static () =>
    {
        var root = new GameObject("Path Collider") { Layer = ContentLayers.PlayerWheel };
        var sphere = new GameObject("Sphere", root.Transform) { Layer = ContentLayers.PlayerWheel };
        sphere.AddComponent<SphereCollider>().Radius = 0.08f;
        return root;
    });

    /// <summary>
    /// Puts the wheel shape's root under the vehicle's "Wheel", and under it the attach parent and the pivot that
    /// turns the drawing's x-y plane into the world's y-z plane (drawing x runs along +z), so the shape spins about x.
    /// </summary>
    public static (Transform Root, Transform AttachParent, Transform Pivot) AddWheelMount(GameObject vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var wheel = vehicle.Transform.Find("Wheel") ?? vehicle.Transform;
        if (wheel.Find("WheelShapeRoot") is { } mounted && mounted.Find("SplineAttachParent") is { } parent && mounted.Find("Pivot") is { } existing)
        {
            // The vehicle's template carries its mount already.
            return (mounted, parent, existing);
        }

        var root = new GameObject("WheelShapeRoot", wheel);
        var attachParent = new GameObject("SplineAttachParent", root.Transform);
        var pivot = new GameObject("Pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(PivotOffsetX, 0f, 0f);
        pivot.Transform.LocalRotation = Rotations.Euler(0f, -90f, 0f);
        return (root.Transform, attachParent.Transform, pivot.Transform);
    }

    public static void Build(Canvas canvas, GameObject player, GameStateManager manager, LevelSystem levelSystem, Shader lit)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(manager);
        var padObject = canvas.Transform.Find("DrawingPad")!.GameObject;
        var strokeLine = new GameObject("StrokeLine", canvas.Transform).AddComponent<UILineRenderer>();
        strokeLine.RectTransform.Stretch();
        strokeLine.LineWidth = 16f;
        var pad = padObject.AddComponent<UIPathDrawer>();
        pad.uiPolyline = strokeLine;
        pad.canvas = canvas;

        // The stroke turns from pale to blue once it counts: past the shortest stroke, or at once when a step takes
        // it straight to the budget (which skips the first event but is accepted).
        var cue = strokeLine.GameObject.AddComponent<StrokeLengthCue>();
        cue.uiPolyline = strokeLine;
        cue.shortColor = ShortStrokeColor;
        cue.countsColor = StrokeColor;
        cue.ShowShort();
        pad.OnDrawBegan.AddPersistentListener(cue.ShowShort);
        pad.OnMinLenghthReached.AddPersistentListener(cue.ShowCounts);
        pad.OnPathCompleted.AddPersistentListener(_ => cue.ShowCounts());

        var (wheelRoot, attachParent, pivot) = AddWheelMount(player);
        var drawing = new GameObject("Drawing");
        var drawer = drawing.AddComponent<SplineDrawerFromUI>();
        drawer.uiPathDrawer = pad;
        drawer.splineTemplate = WheelShapeTemplate("Player Wheel Shape", new Material(lit) { Name = "Player Wheel", Color = RaceScene.PlayerColor });
        drawer.scaleFactorX = DrawingScale;
        drawer.scaleFactorY = DrawingScale;
        WheelShapes.AddPlayerGrip(wheelRoot, drawer);
        var attacher = drawing.AddComponent<SplineAttacher>();
        attacher.splineDrawer = drawer;
        attacher.attachParent = attachParent;
        attacher.attachPivotRef = pivot;
        attacher.useCenterForAttach = true;

        var colliders = drawing.AddComponent<PathColliderCreator>();
        colliders.pool = new ObjectPool(PathColliderTemplate());
        colliders.parent = wheelRoot;
        drawer.OnPointsGenerated.AddPersistentListener(colliders.GenerateColliders);
        if (player.GetComponent<PlayerColliderForceController>() is { } lift)
        {
            colliders.OnCollidersGenerated.AddPersistentListener(lift.OnCollidersCreated);
        }

        // The race starts when a wheel is mounted, so a stroke that builds nothing starts nothing; the manager
        // waits for it instead of playing on its own, so play is raised once.
        var drawEnded = new GameEventAsset();
        attacher.OnAttached.AddPersistentListener(_ => drawEnded.Raise());
        var starter = drawing.AddComponent<GameStarter>();
        starter.drawEndedEvent = drawEnded;
        starter.StartGameEvent.AddPersistentListener(manager.Play);
        manager.autoPlayGame = false;

        var sound = drawing.AddComponent<DrawSfx>();
        sound.audioPlayer = drawing.AddComponent<AudioSource>();
        sound.clips = [ContentSounds.DrawingScratch];
        pad.OnDrawBegan.AddPersistentListener(sound.StartPlaying);
        var release = drawing.AddComponent<PointerReleaseRelay>();
        release.OnReleased.AddPersistentListener(sound.StopPlaying);

        BuildTutorial(padObject.Transform, pad, levelSystem);
    }

    private static void BuildTutorial(Transform pad, UIPathDrawer drawer, LevelSystem levelSystem)
    {
        var tutorial = new GameObject("Tutorial", pad).AddComponent<RectTransform>();
        tutorial.Stretch();
        var toggle = tutorial.GameObject.AddComponent<AutoToggleUsingLevelCondition>();
        toggle.levelSystem = levelSystem;
        toggle.minLevelNumberToEnable = 1;
        toggle.maxLevelNumberToEnable = 1;

        var line = new GameObject("TutorialLine", tutorial.Transform).AddComponent<UILineRenderer>();
        line.RectTransform.Stretch();
        line.LineWidth = 16f;
        line.Color = TutorialColor;
        var updater = line.GameObject.AddComponent<HandLineUpdater>();
        updater.uiPolyline = line;

        var hand = new GameObject("TutorialHand", tutorial.Transform).AddComponent<Image>();
        hand.Texture = ContentTextures.Disc;
        hand.Color = HandColor;
        hand.RaycastTarget = false;
        hand.RectTransform.Set(Vector2.Zero, new Vector2(0.5f, 0.5f), TutorialCentre + new Vector2(TutorialRadius, 0f), new Vector2(70f, 70f));
        updater.handRect = hand.RectTransform;

        var motion = tutorial.GameObject.AddComponent<TutorialHand>();
        motion.hand = hand.RectTransform;
        motion.line = updater;
        motion.centre = TutorialCentre;
        motion.radius = TutorialRadius;

        // The player's own first stroke takes over from the tutorial.
        drawer.OnDrawBegan.AddPersistentListener(updater.ClearPolyline);
        drawer.OnDrawBegan.AddPersistentListener(() => tutorial.GameObject.SetActive(false));
    }
}
