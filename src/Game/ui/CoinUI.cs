using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.Tweening;
using Platform.UI;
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

    private const int PreparedFlights = 4;

    // The icon's scale at rest: a punch cut short by the next one would otherwise leave the icon swollen for good.
    private Vector3 _iconScale = Vector3.One;

    [NonSerialized]
    private readonly Stack<Flight> idleFlights = new();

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

        // The copies a quick run of coins keeps in the air are made with the counter, not at the first pickups.
        if (coinTemplate is not null && coinParent is not null)
        {
            for (int i = idleFlights.Count; i < PreparedFlights; i++)
            {
                if (NewFlight(coinTemplate, coinParent) is not { } flight)
                {
                    break;
                }

                flight.Copy.SetActive(false);
                idleFlights.Push(flight);
            }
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

        // Landed copies wait switched off for the next coin, so a run of coins makes no new objects.
        Flight flight;
        if (idleFlights.Count > 0)
        {
            flight = idleFlights.Pop();
            flight.Copy.Transform.LocalScale = flight.Scale;
        }
        else if (NewFlight(coinTemplate, coinParent) is { } made)
        {
            flight = made;
        }
        else
        {
            return;
        }

        flight.Copy.SetActive(true);

        // The copy starts where the coin was collected on the screen and lands on the counter's icon.
        flight.Copy.Transform.LocalRotation = Quaternion.Identity;
        flight.Rect.ScreenPosition = pos;
        flight.Copy.Transform.DoScale(Vector3.One, scaleDuration);
        flight.Rect.DoLocalMove(Vector2.Zero, moveDuration).OnComplete(flight.Landed);
    }

    private Flight? NewFlight(GameObject template, Transform parent)
    {
        var copy = Instantiate(template, parent);
        var rect = copy.GetComponent<RectTransform>();
        if (rect is null)
        {
            Log.Error($"The coin counter's icon '{template.Name}' is not a UI rectangle.");
            Destroy(copy);
            return null;
        }

        return new Flight(this, copy, rect);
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

    /// <summary>One flying copy of the icon, with its landing made once for all its flights.</summary>
    private sealed class Flight
    {
        private readonly CoinUI owner;

        public Flight(CoinUI owner, GameObject copy, RectTransform rect)
        {
            this.owner = owner;
            Copy = copy;
            Rect = rect;
            Scale = copy.Transform.LocalScale;
            Landed = Land;
        }

        public GameObject Copy { get; }

        public RectTransform Rect { get; }

        public Vector3 Scale { get; }

        public Action Landed { get; }

        private void Land()
        {
            // A counter that has gone since the coin took off credits nothing.
            if (!owner.IsDestroyed)
            {
                owner.IncreaseCoin(1);
            }

            Copy.SetActive(false);
            owner.idleFlights.Push(this);
        }
    }
}
