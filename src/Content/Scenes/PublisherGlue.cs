using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.SharedVariables;

namespace Content.Scenes;

/// <summary>
/// The race's ties to the publisher's service: level analytics and ads on the run's game-state signals and a
/// cohort switch for a small flag at the start. The rewarded-video requester sits on the reward panel's claim
/// button and the privacy/cross-promotion menu on the settings panel.
/// </summary>
public static class PublisherGlue
{
    /// <summary>The cohort that sees the flag at the start pad.</summary>
    public const string FlagCohort = "B";

    public static readonly Color FlagColor = new(1f, 0.78f, 0.12f);

    public static void Build(ContentData data, Shader lit)
    {
        ArgumentNullException.ThrowIfNull(data);
        var glue = new GameObject("PublisherGlue");
        // Analytics first, so a level's end is reported before its interstitial is asked for.
        var events = glue.AddComponent<PelwinEventsIntegration>();
        events.levelSystem = data.LevelSystem;
        events.gameStateEvents = data.GameStateEvents;
        var ads = glue.AddComponent<PelwinAdsIntegration>();
        ads.gameStateEvents = data.GameStateEvents;

        var flag = CohortFlag(lit);
        var listener = new GameObject("CohortListener").AddComponent<PelwinABListener>();
        listener.currentAB = new StringReference(FlagCohort);
        listener.OnTrueMatchABAtStart.AddPersistentListener(() => flag.SetActive(true));
        listener.OnFalseMatchABAtStart.AddPersistentListener(() => flag.SetActive(false));
    }

    // A pennant on the far edge of the start pad, behind the opponent's lane; shown only to its cohort.
    private static GameObject CohortFlag(Shader lit)
    {
        var root = new GameObject("CohortFlag");
        root.Transform.Position = new Vector3(RaceScene.OpponentLaneX - 1.3f, 0f, 0.5f);
        var pole = Solid("Pole", PrimitiveMeshes.Box(new Vector3(0.08f, 2.6f, 0.08f)), new Material(lit) { Name = "Flag Pole", Color = new Color(0.9f, 0.9f, 0.92f) });
        pole.Transform.SetParent(root.Transform, false);
        pole.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        var cloth = Solid("Cloth", PrimitiveMeshes.Box(new Vector3(0.06f, 0.6f, 0.9f)), new Material(lit) { Name = "Flag", Color = FlagColor });
        cloth.Transform.SetParent(root.Transform, false);
        cloth.Transform.LocalPosition = new Vector3(0f, 2.25f, 0.49f);
        root.SetActive(false);
        return root;
    }

    private static GameObject Solid(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
