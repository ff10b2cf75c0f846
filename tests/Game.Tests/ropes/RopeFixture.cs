using Corlath;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UserInput;

namespace Game.Tests.Ropes;

/// <summary>
/// A headless engine whose frames are one physics step long (0.02 s), so every frame runs exactly one fixed step,
/// with its own settings file, a 720×1280 screen and a main camera at (0, 0, −10) looking along +z.
/// </summary>
internal sealed class RopeFixture : IDisposable
{
    public const float Step = 0.02f;

    private readonly TempSettings settings = new();

    public RopeFixture()
    {
        Engine = new Engine(new EngineOptions { FixedFrameLength = Step, SettingsPath = settings.File, IsDevelopmentBuild = true });
        Engine.Time.FixedDeltaTime = Step;
        Presentation.InstallHeadless(Engine, 720, 1280);
        Input = Engine.GetModule<InputModule>()!;
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        Log = new MemoryLogSink();
    }

    public Engine Engine { get; }

    public InputModule Input { get; }

    public MemoryLogSink Log { get; }

    /// <summary>
    /// A fragment: a small ball of mass 0.1 whose ball joint sits halfway back toward the fragment before it. A little
    /// drag keeps a long rope's whip, when it first swings through, from pulling its top links apart. Fragments live
    /// on layer 2.
    /// </summary>
    public static Template Fragment(Vector3 interval, bool kinematic = false, bool withJoint = true) => new("Fragment", () =>
    {
        var go = new GameObject("Fragment") { Layer = 2 };
        go.AddComponent<SphereCollider>().Radius = 0.08f;
        var body = go.AddComponent<Body>();
        body.Mass = 0.1f;
        body.Drag = 0.5f;
        body.IsKinematic = kinematic;
        if (withJoint)
        {
            go.AddComponent<BallSocketJoint>().Anchor = interval * -0.5f;
        }

        return go;
    });

    /// <summary>A rope made at <paramref name="position"/>, its fields set before it wakes.</summary>
    public Rope Rope(Vector3 position, int count = 80, Vector3? interval = null, Quaternion? rotation = null, Template? template = null)
    {
        var step = interval ?? new Vector3(0f, 0f, 0.25f);
        using var wake = Engine.DeferWake();
        var go = new GameObject("rope");
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var rope = go.AddComponent<Rope>();
        rope.fragmentCount = count;
        rope.interval = step;
        rope.fragmentTemplate = template ?? Fragment(step);
        return rope;
    }

    /// <summary>A dynamic attacher on a plain object at <paramref name="position"/>, pinning the fragment at <paramref name="at"/>.</summary>
    public RopeAttacher Pin(Rope rope, Vector3 position, float at = 0f)
    {
        using var wake = Engine.DeferWake();
        var post = new GameObject("post");
        post.Transform.Position = position;
        var attacher = post.AddComponent<RopeAttacher>();
        attacher.rope = rope;
        attacher.ropeAttachPos = at;
        attacher.isDynamic = true;
        return attacher;
    }

    public void Frame(Vector2 pointer, bool down)
    {
        Input.SetPointer(pointer, down);
        Engine.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        settings.Dispose();
    }
}
