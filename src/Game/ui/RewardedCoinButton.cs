using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.UI;
using Quendral.Economics;

/// <summary>Offers a coin reward and pays it into the balance when told (after a rewarded video watched to the end).</summary>
public class RewardedCoinButton : Behaviour
{
    public Text? multiplyCoinText;
    public CoinSystem? coinSystem;
    public int coinCount;

    // The count the label shows: the speedometer offers every frame, and the label is written only when that changes.
    private int? _shownCount;

    public void SetCoinCount(int count)
    {
        coinCount = count;
        if (multiplyCoinText is not null && _shownCount != count)
        {
            multiplyCoinText.Value = count.ToString(CultureInfo.InvariantCulture);
            _shownCount = count;
        }
    }

    public void SaveCoins()
    {
        if (coinSystem is null)
        {
            Log.Error($"The reward button '{Name}' has no coin balance to pay into.");
            return;
        }

        coinSystem.IncreaseCoin(coinCount);
    }
}
