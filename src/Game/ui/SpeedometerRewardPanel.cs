using Platform.Core;
using Platform.Mathematics;
using Platform.SharedVariables;

/// <summary>
/// The reward speedometer: each frame it reads the swinging needle's angle, picks the first segment that covers it
/// and offers the coins collected in the level times that segment's factor. Where the needle covers no segment the
/// offer stays as it was (at first the collected coins times 1).
/// </summary>
public class SpeedometerRewardPanel : Behaviour
{
    public Transform? indicator;
    public IntReference collectedCoins = new();
    public List<SpeedoMeterItemData> items = [];
    public RewardedCoinButton? rewardCoinButton;
    public SpeedoMeterItem? activeItem;

    // The factor of the last segment the needle stood in; it holds while the needle is between segments.
    private int lastFactor = 1;

    public SpeedoMeterItem? ActiveItem => activeItem;

    /// <summary>A z angle in degrees (0 to 360) as the needle reads it: from −180 up to just under 180.</summary>
    public static float NeedleAngle(float z) => z is >= 180f and <= 360f ? z - 360f : z;

    protected override void Update() => HandleCoinMultiplicator();

    private void HandleCoinMultiplicator()
    {
        float z = CalculateIndicatorRot();
        activeItem = GetCurrentItem(z);
        SetActiveStateOfItems(activeItem);
        if (activeItem is not null)
        {
            lastFactor = activeItem.Factor;
        }

        rewardCoinButton?.SetCoinCount(collectedCoins.Value * lastFactor);
    }

    private float CalculateIndicatorRot() => indicator is null ? 0f : NeedleAngle(Rotations.ToEuler(indicator.Rotation).Z);

    private SpeedoMeterItem? GetCurrentItem(float zAngle)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var record = items[i];
            if (record.startAngle >= zAngle && record.endAngle <= zAngle)
            {
                return record.item;
            }
        }

        return null;
    }

    private void SetActiveStateOfItems(SpeedoMeterItem? selected)
    {
        for (int i = 0; i < items.Count; i++)
        {
            items[i].item?.SetActiveState(ReferenceEquals(items[i].item, selected));
        }
    }
}
