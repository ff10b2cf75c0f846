using Content.Scenes;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.Simulation;
using PlatformPiece = Quendral.ParkourGeneration.Platform;

namespace Content.Course;

/// <summary>
/// Builds one course piece: the root with its piece and end marker, solids on the Ground layer that each
/// environment draws in its own colours, features that look the same everywhere, and scenery per environment
/// that stands behind the side lane.
/// <para>The root stands where the piece begins with the top of the surface at its own height; the piece runs
/// along +z and is <see cref="Width"/> wide, centred on its lane.</para>
/// </summary>
internal sealed class PieceBuilder
{
    public const float Width = RaceScene.PieceWidth;

    public const float Thickness = 1f;

    /// <summary>Local x of the scenery: just behind the lane, away from the camera.</summary>
    public const float SceneryX = -2.4f;

    private readonly CourseData data;
    private readonly GameObject[] looks = new GameObject[3];
    private readonly List<Vector3> scenerySpots = [];
    private readonly PlatformCulling culling;

    public PieceBuilder(CourseData data, CoursePiece piece)
    {
        this.data = data;
        Root = new GameObject(piece.Name);
        Piece = Root.AddComponent<PlatformPiece>();
        Piece.platformType = data.PieceType(piece.Name);
        Piece.maxCount = piece.MaxCount;
        var end = new GameObject("End", Root.Transform);
        end.Transform.LocalPosition = new Vector3(0f, piece.Rise, piece.Length);
        Piece.endPoint = end.Transform;

        var surfaces = Root.AddComponent<PlatformBallSetup>();
        surfaces.currentEnv = new StringReference(data.CurrentEnvironment);
        for (int i = 0; i < looks.Length; i++)
        {
            var environment = CourseEnvironment.All[i];
            looks[i] = new GameObject(environment.Name, Root.Transform);
            surfaces.ballsByEnv.Add(new BallEnvMatchData(looks[i], new StringReference(environment.Name)));

            // Until an environment is named, a piece shows the first one.
            looks[i].SetActive(i == 0);
        }

        Follow(Root, surfaces);
        culling = Root.AddComponent<PlatformCulling>();
        culling.distanceToActivate = new FloatReference(data.SceneryDistance);

        // On the player's lane scenery would stand between the two racers: only side-lane copies get it, as a
        // backdrop, and it is made only when a copy has loaded there.
        Piece.OnInitAsOther.AddPersistentListener(BuildScenery);
    }

    public GameObject Root { get; }

    public PlatformPiece Piece { get; }

    public CourseData Data => data;

    /// <summary>A box-shaped solid whose top is at <paramref name="top"/>, from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public GameObject Deck(string name, float fromZ, float toZ, float top = 0f, float thickness = Thickness, bool alternate = false, Material? own = null)
    {
        var size = new Vector3(Width, thickness, toZ - fromZ);
        var mesh = CourseProps.Box(this, size);
        var solid = Solid(name, mesh, new Vector3(0f, top - (thickness * 0.5f), (fromZ + toZ) * 0.5f), alternate, own);
        solid.AddComponent<BoxCollider>().Size = size;
        return solid;
    }

    /// <summary>A convex solid (ramp, bump) collided from its own mesh and drawn from it, or from <paramref name="drawn"/> if given.</summary>
    public GameObject Convex(string name, Mesh mesh, Vector3 localPosition, bool alternate = false, Material? own = null, Mesh? drawn = null)
    {
        var solid = Solid(name, drawn ?? mesh, localPosition, alternate, own);
        var collider = solid.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = mesh;
        return solid;
    }

    /// <summary>Something drawn alike in every environment, with no collider of its own.</summary>
    public GameObject Feature(string name, Mesh mesh, Material material, Vector3 localPosition, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? Root.Transform);
        go.Transform.LocalPosition = localPosition;
        Draw(go, mesh, material);
        return go;
    }

    /// <summary>A trigger on the Interactable layer where a pickup or hazard will act.</summary>
    public GameObject Trigger(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, Root.Transform) { Layer = ContentLayers.Interactable };
        go.Transform.LocalPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    /// <summary>Adds, for every environment, what <paramref name="make"/> builds under that environment's surface look.</summary>
    public void Look(Action<CourseEnvironment, Transform> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        for (int i = 0; i < looks.Length; i++)
        {
            make(CourseEnvironment.All[i], looks[i].Transform);
        }
    }

    /// <summary>Each environment's own prop at local z <paramref name="z"/>, behind the lane, on side-lane copies.</summary>
    public void Scenery(float z, float y = 0f) => scenerySpots.Add(new Vector3(SceneryX, y, z));

    public Material Material(string name, Color color) => data.Material(name, color);

    public static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static void Follow(GameObject go, PlatformBallSetup setup)
    {
        var follower = go.AddComponent<EnvironmentFollower>();
        follower.setup = setup;
        follower.environment = setup.currentEnv!.Variable as StringVariable;
    }

    private void BuildScenery()
    {
        if (Root.IsDestroyed || scenerySpots.Count == 0)
        {
            return;
        }

        using var wake = Engine.RequireCurrent().DeferWake();
        var scenery = new GameObject("Scenery", Root.Transform);
        var sceneryLooks = scenery.AddComponent<PlatformBallSetup>();
        sceneryLooks.currentEnv = new StringReference(data.CurrentEnvironment);
        for (int i = 0; i < CourseEnvironment.All.Count; i++)
        {
            var environment = CourseEnvironment.All[i];
            var props = new GameObject(environment.Name + " Props", scenery.Transform);
            sceneryLooks.ballsByEnv.Add(new BallEnvMatchData(props, new StringReference(environment.Name)));
            props.SetActive(i == 0);
            foreach (var spot in scenerySpots)
            {
                CourseProps.Build(this, environment, props.Transform, spot, (int)spot.Z);
            }
        }

        Follow(scenery, sceneryLooks);
        culling.objectsToToggle.Add(scenery);
    }

    private GameObject Solid(string name, Mesh mesh, Vector3 localPosition, bool alternate, Material? own)
    {
        var solid = new GameObject(name, Root.Transform) { Layer = ContentLayers.Ground };
        solid.Transform.LocalPosition = localPosition;
        if (own is not null)
        {
            Draw(solid, mesh, own);
            return solid;
        }

        for (int i = 0; i < looks.Length; i++)
        {
            var environment = CourseEnvironment.All[i];
            var look = new GameObject(name, looks[i].Transform);
            look.Transform.LocalPosition = localPosition;
            Draw(look, mesh, alternate
                ? data.Material(environment.Name + " Surface Alternate", environment.SurfaceAlternate)
                : data.Material(environment.Name + " Surface", environment.Surface));
        }

        return solid;
    }
}
