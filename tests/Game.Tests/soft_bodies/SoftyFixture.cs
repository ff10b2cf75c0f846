/*
 * Sets up what the soft body tests share: a headless engine, a log sink, one material, one joint
 * configuration and builders for fragments. Tests lay fragments out under a root first and call
 * Shape last, because the shape collects and welds the fragments it finds when it wakes. The
 * configuration and material are shared by the fragments built here, so changing either affects
 * them together.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.Softy;

namespace Game.Tests.SoftBodies;

/// <summary>A headless engine with a settings file of its own, and small fragments on a layer of their own.</summary>
internal sealed class SoftyFixture : IDisposable
{
    /// <summary>
    /// Used both as the layer of new fragments and as the bit in the shape's search mask, so the
    /// two cannot drift apart.
    /// </summary>
    public const int FragmentLayer = 20;

    /// <summary>
    /// Field initializers run before the constructor body, so the settings file is ready when the
    /// engine is created.
    /// </summary>
    private readonly TempSettings settings = new();

    public SoftyFixture()
    {
        Engine = new Engine(EngineOptions.Headless(settings.File));
        // Registers the standard shader when it is not found, so the material can be made without
        // loaded assets.
        Material = new Material(Shader.Find(Shader.StandardName) ?? Shader.Register(Shader.StandardName, null, null)) { Name = "Fragment" };
        Config = new SoftyJointConfig();
    }

    public Engine Engine { get; }

    public Material Material { get; }

    public SoftyJointConfig Config { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>A fragment template: a small kinematic cube with its body, box collider and renderer.</summary>
    public Template Template(bool kinematic = true, float size = 0.1f) => new("Fragment", () => NewFragmentObject(null, Vector3.Zero, kinematic, size));

    public SoftyFragment Fragment(Transform? parent, Vector3 position, bool kinematic = true, float size = 0.1f) =>
        NewFragmentObject(parent, position, kinematic, size).GetComponent<SoftyFragment>()!;

    /// <summary>Builds the shape over the fragments already laid out under <paramref name="root"/>.</summary>
    public SoftyShape Shape(GameObject root, float radius = 0.2f)
    {
        // Released as the method returns, after the mask and radius are set, so the caller
        // receives a shape that has already welded.
        using var wake = Engine.DeferWake();
        var shape = root.AddComponent<SoftyShape>();
        shape.softyFragmentMask = 1 << FragmentLayer;
        shape.raycastRadius = radius;
        return shape;
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        // Goes last, after the engine that was given this file.
        settings.Dispose();
    }

    private GameObject NewFragmentObject(Transform? parent, Vector3 position, bool kinematic, float size)
    {
        var go = parent is null ? new GameObject("Fragment") : new GameObject("Fragment", parent);
        go.Layer = FragmentLayer;
        // Set after parenting and in world space, so a moved or turned parent does not shift the
        // fragment.
        go.Transform.Position = position;
        var body = go.AddComponent<Body>();
        body.IsKinematic = kinematic;
        body.Mass = 1f;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vector3(size));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Material;
        var fragment = go.AddComponent<SoftyFragment>();
        fragment.body = body;
        fragment.renderer = renderer;
        fragment.jointConfig = Config;
        return go;
    }
}
