using System.Globalization;
using QuendralCore.Utils;

namespace Quendral.Economics.UI;

/// <summary>
/// The coin counter: flies a copy of the coin icon from where a coin was collected onto the counter, credits the coin
/// when it arrives, and punches the icon. A flight cut short (the counter gone with its level) credits nothing.
/// </summary>
public class CoinUI : Behaviour
{
    public Transform? coinParent;
    public Text? coinText;
    public GameObject? coinTemplate;
    public IntReference collectedCoins = new();
    public CoinSystem? _coinSystem;
    public float scaleDuration = 0.1f;
    public float moveDuration = 0.35f;
    public float coinPunchScale = 1.25f;
    public float coinPunchDuration = 0.3f;

    // The icon's scale at rest: a punch cut short by the next one would otherwise leave the icon swollen for good.
    private Vector3 _iconScale = Vector3.One;

    public IntReference CollectedCoins => collectedCoins;

    public void AnimateCoinWorldPosition(Vector3 coinWorldPosition)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error($"The coin counter '{Name}' finds no main camera to place a collected coin on the screen.");
            return;
        }

        var screen = camera.WorldToScreenPoint(coinWorldPosition);
        AnimateCoinUIEffect(new Vector2(screen.X, screen.Y));
    }

    public void AnimateCoinCanvasPosition(Vector3 coinCanvasPosition) => AnimateCoinUIEffect(new Vector2(coinCanvasPosition.X, coinCanvasPosition.Y));

    public void IncreaseCoin(int amount)
    {
        if (_coinSystem is null)
        {
            Log.Error($"The coin counter '{Name}' has no coin balance to credit.");
            return;
        }

        _coinSystem.IncreaseCoin(amount);
        collectedCoins.Value = SaturatingInt.Add(collectedCoins.Value, amount);
        UpdateUI();
    }

    protected override void Start()
    {
        if (coinParent is not null)
        {
            _iconScale = coinParent.LocalScale;
        }

        ShowBalance();
        collectedCoins.Value = 0;
    }

    protected override void OnDestroy() => collectedCoins.Value = 0;

    private void AnimateCoinUIEffect(Vector2 pos)
    {
        if (coinTemplate is null || coinParent is null)
        {
            Log.Error($"The coin counter '{Name}' has no coin icon to fly or no counter to fly it to.");
            return;
        }

        var copy = Instantiate(coinTemplate, coinParent);
        copy.Transform.LocalRotation = Quaternion.Identity;
        var rect = copy.GetComponent<RectTransform>();
        if (rect is null)
        {
            Log.Error($"The coin counter's icon '{coinTemplate.Name}' is not a UI rectangle.");
            Destroy(copy);
            return;
        }

        // The copy starts where the coin was collected on the screen and lands on the counter's icon.
        rect.ScreenPosition = pos;
        copy.Transform.DoScale(Vector3.One, scaleDuration);
        rect.DoLocalMove(Vector2.Zero, moveDuration).OnComplete(() =>
        {
            // A counter that has gone since the coin took off credits nothing.
            if (!IsDestroyed)
            {
                IncreaseCoin(1);
            }

            Destroy(copy);
        });
    }

    private void UpdateUI()
    {
        ShowBalance();
        AnimateCoinImage();
    }

    private void ShowBalance()
    {
        if (coinText is not null && _coinSystem is not null)
        {
            coinText.Value = _coinSystem.Coin.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void AnimateCoinImage()
    {
        if (coinParent is null)
        {
            return;
        }

        Tweens.Kill(coinParent);
        coinParent.LocalScale = _iconScale;
        coinParent.DoPunchScale(new Vector3(coinPunchScale), coinPunchDuration, 10, 1f);
    }
}
