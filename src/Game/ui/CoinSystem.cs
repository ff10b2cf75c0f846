using Platform.Core;
using Platform.Preferences;
using QuendralCore.Utils;

namespace Quendral.Economics;

/// <summary>The player's coin balance, kept only in the persistent settings: what they hold is the balance.</summary>
[AssetMenu("GameData/Channel/CoinSystem", "CoinSystem")]
public class CoinSystem : DataAsset
{
    public const string COIN_DATA_KEY_PREF = "Coin_Data";

    public int Coin
    {
        get => Settings.GetInt(COIN_DATA_KEY_PREF, 0);
        set => Settings.SetInt(COIN_DATA_KEY_PREF, value);
    }

    public void IncreaseCoin() => IncreaseCoin(1);

    // A full purse stays full: a balance at the integer limit must not wrap round to a debt.
    public void IncreaseCoin(int amount) => Coin = SaturatingInt.Add(Coin, amount);
}
