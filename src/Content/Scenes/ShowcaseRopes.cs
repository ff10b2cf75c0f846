using Corlath;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Content.Scenes;

/// <summary>
/// The showcase's ropes. On the left a sign hangs from a gallows post on a short rope drawn as a line (its top
/// fragment pinned to the post's hook, the sign joined to its last fragment) and can be dragged with the pointer; across the front a
/// long rope sags between two posts, drawn both as a swept tube and as a line, with a collider that follows the
/// tube and a ball lying on it.
/// </summary>
public static class ShowcaseRopes
{
    /// <summary>Rope fragments: they meet the world, but not the long rope's own swept surface.</summary>
    public const int FragmentLayer = 14;

    /// <summary>The long rope's swept collider.</summary>
    public const int RopeSurfaceLayer = 15;

    public const int SignRopeFragments = 12;

    public static readonly Vector3 SignRopeInterval = new(0f, -0.25f, 0f);

    public const float SignRopeWidth = 0.12f;

    public static readonly Vector3 HookPosition = new(0f, 10f, -1.5f);

    /// <summary>The sign's panel, in world units (thin along x, facing the camera).</summary>
    public static readonly Vector3 SignSize = new(0.12f, 1.1f, 1.8f);

    public const int LongRopeFragments = 80;

    public static readonly Vector3 LongRopeInterval = new(0f, 0f, 0.1f);

    /// <summary>The long rope's posts stand closer than the rope is long, so it sags between them.</summary>
    public static readonly Vector3 LeftPostTop = new(0f, 3.4f, -3.5f);

    public static readonly Vector3 RightPostTop = new(0f, 3.4f, 3.5f);

    public const float BallRadius = 0.3f;

    public static readonly Color RopeColor = new(0.80f, 0.62f, 0.36f);
    public static readonly Color RopeOutline = new(0.22f, 0.14f, 0.08f);
    public static readonly Color WoodColor = new(0.55f, 0.38f, 0.22f);
    public static readonly Color SignColor = new(0.96f, 0.84f, 0.46f);
    public static readonly Color BallColor = new(0.90f, 0.25f, 0.22f);

    public static void Build(Shader lit)
    {
        ArgumentNullException.ThrowIfNull(lit);
        Physics.IgnoreLayerCollision(FragmentLayer, RopeSurfaceLayer);
        var rope = new Material(lit) { Name = "Rope", Color = RopeColor };
        var wood = new Material(lit) { Name = "Post", Color = WoodColor };
        HangingSign(lit, rope, wood);
        LongRope(lit, rope, wood);
    }

    private static void HangingSign(Shader lit, Material ropeMaterial, Material wood)
    {
        // The gallows stands a little behind the stage's plane, so the long rope passes in front of its pole.
        float poleZ = HookPosition.Z - 1.2f;
        Post("SignPost", new Vector3(-0.3f, 0f, poleZ), HookPosition.Y + 0.3f, wood);
        var arm = ShowcaseScene.Solid("SignPostArm", PrimitiveMeshes.Box(new Vector3(0.2f, 0.2f, 1.5f)), wood);
        arm.Transform.Position = new Vector3(-0.1f, HookPosition.Y + 0.15f, poleZ + 0.65f);

        var rope = MakeRope("SignRope", HookPosition, SignRopeFragments, SignRopeInterval, 0.08f, 0.5f);
        var hook = new GameObject("Hook");
        hook.Transform.Position = HookPosition;
        Pin(hook, rope, 0f);

        // The sign's rope hangs straight down, where a swept tube's sections (which look along the rope) would twist
        // into a pinch: it is drawn as a line.
        var view = new GameObject("SignRopeView");
        var line = view.AddComponent<LineRenderer>();
        line.Width = SignRopeWidth;
        line.StartColor = ropeMaterial.Color;
        line.EndColor = ropeMaterial.Color;
        view.AddComponent<RopeCurveLine>().rope = rope;

        // The sign's pivot is its hook at the top: the joint draws that point onto the rope's last fragment.
        var sign = new GameObject("Sign");
        sign.Transform.Position = HookPosition + (SignRopeInterval * (SignRopeFragments - 1));
        var body = sign.AddComponent<Body>();
        body.Mass = 0.25f;
        body.Drag = 0.5f;
        body.AngularDrag = 1f;

        // The sign swings only in the stage's plane, as the ball does: pushed up into its own slack rope, it
        // would otherwise be turned edge-on to the camera and stay so, with nothing to turn it back.
        body.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ;
        var joint = sign.AddComponent<BallSocketJoint>();
        var attacher = sign.AddComponent<RopeJointAttacher>();
        attacher.rope = rope;
        attacher.ropeAttachPos = 1f;
        attacher.ownJoint = joint;
        sign.AddComponent<MouseDraggable>();

        var panel = ShowcaseScene.Solid("SignPanel", PrimitiveMeshes.Box(SignSize), new Material(lit) { Name = "Sign", Color = SignColor }, sign.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, -0.1f - (SignSize.Y * 0.5f), 0f);
        panel.AddComponent<BoxCollider>().Size = SignSize;
        var label = new GameObject("SignLabel", panel.Transform);
        label.Transform.LocalPosition = new Vector3((SignSize.X * 0.5f) + 0.01f, 0f, 0f);
        label.Transform.LocalRotation = Rotations.Euler(0f, -90f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "Drag me";
        text.CharacterSize = 0.45f;
        text.Color = RopeOutline;
    }

    private static void LongRope(Shader lit, Material ropeMaterial, Material wood)
    {
        Post("LeftPost", LeftPostTop with { Y = 0f }, LeftPostTop.Y + 0.1f, wood);
        Post("RightPost", RightPostTop with { Y = 0f }, RightPostTop.Y + 0.1f, wood);
        // Laid straight and centred between the posts, it is a little longer than their distance: each end is
        // drawn in onto its post in the first step.
        var slack = (LongRopeInterval * (LongRopeFragments - 1)) - (RightPostTop - LeftPostTop);
        var rope = MakeRope("LongRope", LeftPostTop - (slack * 0.5f), LongRopeFragments, LongRopeInterval, 0.05f, 2f);
        var left = new GameObject("LeftPostTop");
        left.Transform.Position = LeftPostTop;
        Pin(left, rope, 0f);
        var right = new GameObject("RightPostTop");
        right.Transform.Position = RightPostTop;
        Pin(right, rope, 1f);

        // The line is drawn a little wider than the tube, through its middle: its edges show as the tube's outline.
        var view = ShowcaseScene.Solid("LongRopeView", new Mesh("Long Rope"), ropeMaterial);
        view.Layer = RopeSurfaceLayer;
        var mesh = view.AddComponent<RopeCurveMesh>();
        mesh.rope = rope;
        mesh.meshSourceToExtrude = PrimitiveMeshes.Disc(0.08f, 8, "Rope Section");
        view.AddComponent<MeshCollider>();
        view.AddComponent<MeshColliderUpdater>().sourceMeshFilter = view.GetComponent<MeshFilter>();

        var outline = new GameObject("LongRopeLine");
        var line = outline.AddComponent<LineRenderer>();
        line.Width = 0.22f;
        line.StartColor = RopeOutline;
        line.EndColor = RopeOutline;
        outline.AddComponent<RopeCurveLine>().rope = rope;

        // The ball may only move in the stage's plane, as the racers do, so it settles in the rope's sag.
        var ball = ShowcaseScene.Solid("Ball", PrimitiveMeshes.Sphere(BallRadius, 12, "Ball"), new Material(lit) { Name = "Ball", Color = BallColor });
        ball.Transform.Position = new Vector3(0f, LeftPostTop.Y + 2.5f, 0.6f);
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var ballBody = ball.AddComponent<Body>();
        ballBody.Mass = 0.3f;
        ballBody.Drag = 0.2f;
        ballBody.AngularDrag = 0.5f;
        ballBody.Constraints = BodyConstraints.FreezePositionX;
    }

    private static Rope MakeRope(string name, Vector3 position, int count, Vector3 interval, float radius, float drag)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var rope = go.AddComponent<Rope>();
        rope.fragmentCount = count;
        rope.interval = interval;
        rope.fragmentTemplate = Fragment(name + " Fragment", interval, radius, drag);
        return rope;
    }

    // A small ball whose joint sits halfway back toward the fragment before it. Drag keeps a rope's first swing
    // from whipping its links apart and calms a long chain, which the solver never quite brings to rest.
    private static Template Fragment(string name, Vector3 interval, float radius, float drag) => new(name, () =>
    {
        var go = new GameObject(name) { Layer = FragmentLayer };
        go.AddComponent<SphereCollider>().Radius = radius;
        var body = go.AddComponent<Body>();
        body.Mass = 0.1f;
        body.Drag = drag;
        body.AngularDrag = 1f;
        go.AddComponent<BallSocketJoint>().Anchor = interval * -0.5f;
        return go;
    });

    private static void Pin(GameObject holder, Rope rope, float at)
    {
        var attacher = holder.AddComponent<RopeAttacher>();
        attacher.rope = rope;
        attacher.ropeAttachPos = at;
        attacher.isDynamic = true;
    }

    private static void Post(string name, Vector3 foot, float height, Material wood)
    {
        var post = ShowcaseScene.Solid(name, PrimitiveMeshes.Box(new Vector3(0.25f, height, 0.25f)), wood);
        post.Transform.Position = foot + new Vector3(0f, height * 0.5f, 0f);
    }
}
