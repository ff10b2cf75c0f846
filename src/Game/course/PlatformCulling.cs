using Platform.Core;
using Platform.SharedVariables;

/// <summary>Shows a piece's listed objects only while the player's vehicle is within a shared distance along z.</summary>
public sealed class PlatformCulling : Behaviour
{
    public List<GameObject> objectsToToggle = [];

    public string playerTag = "Player";

    /// <summary>Reach along z, ahead and behind alike.</summary>
    public FloatReference distanceToActivate = new();

    private GameObject? player;

    protected override void Start()
    {
        player = GameObject.FindWithTag(playerTag);
        HandleCulling();
    }

    protected override void Update() => HandleCulling();

    private void HandleCulling()
    {
        bool active = Exists(player) && MathF.Abs(player!.Transform.Position.Z - Transform.Position.Z) < distanceToActivate.Value;
        foreach (var go in objectsToToggle)
        {
            if (Exists(go))
            {
                go.SetActive(active);
            }
        }
    }
}
