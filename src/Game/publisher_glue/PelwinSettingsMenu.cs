using Platform.Core;
using Platform.Publisher;

/// <summary>
/// Shows the cross-promotion panel when it starts, opens the privacy-settings screen on request and shows the
/// panel again when that screen closes (unless switched off, or the menu is gone by then).
/// </summary>
public class PelwinSettingsMenu : Behaviour
{
    public bool showCrossPromoOnGdprClosed = true;

    private Action? _onGdprClosed;

    public void ShowGdpr() => PublisherSdk.Current.ShowPrivacySettings(_onGdprClosed ??= OnGdprClosed);

    public void HideCrossPromo() => PublisherSdk.Current.HideCrossPromo();

    protected override void Start() => ShowCrossPromo();

    private static void ShowCrossPromo() => PublisherSdk.Current.ShowCrossPromo(null, null);

    private void OnGdprClosed()
    {
        if (IsDestroyed || !showCrossPromoOnGdprClosed)
        {
            return;
        }

        ShowCrossPromo();
    }
}
