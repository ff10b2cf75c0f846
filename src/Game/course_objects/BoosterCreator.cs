using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Routines;
using Platform.Simulation;
using Quendral.Sovanth;

/// <summary>
/// The player's catch-up aid, moving with the player's vehicle: while the opponent leads by more than
/// <see cref="maxDistanceToPlayer"/> along the race and the player is not boosting, it drops a booster on the
/// course <see cref="boosterDistanceToPlayer"/> ahead. The next one may come once that booster has been taken
/// or <see cref="boosterCooldown"/> seconds after it was dropped, whichever is first. The first
/// <see cref="BoostersMadeAhead"/> boosters are made with the level, switched off, and dropped from that stock.
/// </summary>
public class BoosterCreator : Behaviour
{
    private const int BoostersMadeAhead = 4;

    public string enemyTag = "Enemy";
    public WheelPlatform? wheelPlatform;
    public float maxDistanceToPlayer = 15f;
    public float boosterDistanceToPlayer = 5f;
    public float yOffsetToPlatform = 1.25f;
    public float boosterCooldown = 8f;
    public int platformLayerMask;
    public Template? boosterTemplate;
    public Transform? enemy;

    private readonly RaycastHit[] raycastHits = new RaycastHit[10];
    private readonly Stack<GameObject> stock = new();
    private GameObject? stockHolder;
    private Action? onBoosterCollected;
    private bool boosterAvailable;
    private bool reportedMissingTemplate;

    /// <summary>Set while a dropped booster is outstanding.</summary>
    internal bool BoosterAvailable => boosterAvailable;

    protected override void Start()
    {
        var tagged = GameObject.FindWithTag(enemyTag);
        if (tagged is not null)
        {
            enemy = tagged.Transform.Root;
        }

        MakeStock();
    }

    // Building a booster mid-race costs a frame its meshes, materials and objects. The stock waits under a
    // switched-off holder, so nothing in it wakes (and no collider of it is numbered) before it is dropped.
    private void MakeStock()
    {
        if (boosterTemplate is null)
        {
            return;
        }

        stockHolder = new GameObject("Booster Stock");
        stockHolder.SetActive(false);
        for (int i = 0; i < BoostersMadeAhead; i++)
        {
            stock.Push(Instantiate(boosterTemplate, stockHolder.Transform));
        }
    }

    protected override void OnDestroy()
    {
        if (stockHolder is not null && !stockHolder.IsDestroyed)
        {
            Destroy(stockHolder);
        }
    }

    protected override void Update() => HandleBoostCreation();

    private void HandleBoostCreation()
    {
        if (enemy is null || !IsPlayerAtMaximumDistance() || boosterAvailable || wheelPlatform is null || wheelPlatform.Boosting)
        {
            return;
        }

        if (!CreateBooster())
        {
            return;
        }

        StartRoutine(ResetBoosterCooldown());
    }

    private bool IsPlayerAtMaximumDistance() => enemy!.Position.Z - Transform.Position.Z > maxDistanceToPlayer;

    private bool CreateBooster()
    {
        if (boosterTemplate is null)
        {
            if (!reportedMissingTemplate)
            {
                reportedMissingTemplate = true;
                Log.Error($"The booster creator '{Name}' has no booster template to drop.");
            }

            return false;
        }

        var copy = TakeFromStock() ?? Instantiate(boosterTemplate);
        copy.Transform.Position = CalculateBoosterPos();
        boosterAvailable = true;
        if (copy.GetComponent<Booster>() is { } booster)
        {
            booster.OnCollected.AddListener(onBoosterCollected ??= OnBoosterCollected);
        }

        return true;
    }

    private GameObject? TakeFromStock()
    {
        while (stock.Count > 0)
        {
            var copy = stock.Pop();
            if (!copy.IsDestroyed)
            {
                copy.Transform.SetParent(null, false);
                return copy;
            }
        }

        return null;
    }

    private Vector3 CalculateBoosterPos()
    {
        var p = Transform.Position;
        var centre = new Vector3(p.X, 10000f, p.Z + boosterDistanceToPlayer);
        int hits = Physics.BoxCastNonAlloc(centre, new Vector3(100f, 300f, 2.5f), -Vector3.UnitY, raycastHits, Quaternion.Identity, float.MaxValue, platformLayerMask);
        if (hits == 0)
        {
            return p;
        }

        var h = raycastHits[0].Point;
        return new Vector3(p.X, h.Y + yOffsetToPlatform, h.Z);
    }

    private void OnBoosterCollected() => boosterAvailable = false;

    private IEnumerator ResetBoosterCooldown()
    {
        yield return new WaitForSeconds(boosterCooldown);
        boosterAvailable = false;
    }
}
