using Platform.Core;
using Platform.SharedVariables;

namespace Content.Scenes;

/// <summary>
/// Offers the win panel's claim button only when the level brought coins: a video for nothing is no offer. It
/// looks while the panel is shown, so a coin still flying to the counter when the panel opens brings the button.
/// </summary>
public sealed class ClaimOffer : Behaviour
{
    public IntReference collectedCoins = new();

    public GameObject? claimButton;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool offered = collectedCoins.Value > 0;
        if (claimButton is not null && claimButton.ActiveSelf != offered)
        {
            claimButton.SetActive(offered);
        }
    }
}
