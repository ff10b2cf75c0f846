/// <summary>A speedometer segment and the needle angles it covers, from <see cref="endAngle"/> up to <see cref="startAngle"/>, both included.</summary>
public struct SpeedoMeterItemData
{
    public SpeedoMeterItem? item;
    public float startAngle;
    public float endAngle;

    public SpeedoMeterItemData(SpeedoMeterItem? item, float startAngle, float endAngle)
    {
        this.item = item;
        this.startAngle = startAngle;
        this.endAngle = endAngle;
    }
}
