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

    public void IncreaseCoin() => Coin++;

    public void IncreaseCoin(int amount) => Coin += amount;
}
