namespace Platform.UI;

/// <summary>
/// A behaviour with an immediate-mode pass: once registered with <see cref="ImmediateGui.Register"/>, its
/// <see cref="OnImmediateGui"/> runs every frame while it is enabled, just before the UI is drawn, and may
/// call <see cref="ImmediateGui.Button"/>.
/// </summary>
public interface IImmediateGuiHandler
{
    void OnImmediateGui();
}
