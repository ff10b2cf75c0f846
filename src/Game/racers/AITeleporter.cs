using Platform.Core;
using Platform.Simulation;
using Platform.Tweening;

/// <summary>
/// Brings the opponent back into the race when it falls too far behind the player: within a short move it lands
/// on the course a little behind the player, on its own lane.
/// </summary>
public class AITeleporter : Behaviour
{
    public string playerTag = "Player";
    public float maxDistanceToPlayer = 15f;
    public float closeDistanceToPlayer = 5f;
    public float yOffsetToPlatform = 1.25f;
    public int platformLayerMask;
    public float teleportDuration = 0.2f;
    public Transform? player;

    /// <summary>
    /// The finish line. Once the player is through, the landing spot runs on with the player, and a move past the
    /// line would put the opponent beyond it without crossing it, so the race would never end: a move never lands
    /// farther than <see cref="finishMargin"/> before the line. Without it the spot is not limited.
    /// </summary>
    public Transform? finishLine;

    public float finishMargin = 1f;

    private readonly RaycastHit[] raycastHits = new RaycastHit[10];

    protected override void Start()
    {
        var found = GameObject.FindWithTag(playerTag);
        if (found is not null)
        {
            player = found.Transform.Root;
        }
    }

    protected override void Update()
    {
        if (player is null || !Exists(player.GameObject))
        {
            return;
        }

        var own = Transform.Position;
        var target = player.Position;
        if (target.Z - own.Z <= maxDistanceToPlayer)
        {
            return;
        }

        var spot = own;
        var origin = new Vector3(target.X, 10000f, target.Z - closeDistanceToPlayer);
        int hits = Physics.BoxCastNonAlloc(origin, new Vector3(100f, 300f, 2.5f), new Vector3(0f, -1f, 0f), raycastHits, Quaternion.Identity, float.MaxValue, platformLayerMask);
        if (hits > 0)
        {
            var h = raycastHits[0].Point;
            spot = new Vector3(own.X, h.Y + yOffsetToPlatform, h.Z);
        }

        if (finishLine is not null && spot.Z > finishLine.Position.Z - finishMargin)
        {
            // Already as close to the line as a move may bring it: it crosses by itself from here.
            if (own.Z >= finishLine.Position.Z - finishMargin)
            {
                return;
            }

            spot.Z = finishLine.Position.Z - finishMargin;
        }

        Tweens.Kill(Transform, complete: true);
        Transform.DoMove(spot, teleportDuration);
    }
}
