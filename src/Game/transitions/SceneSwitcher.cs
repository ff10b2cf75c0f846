using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.UI;

namespace Veilshift;

/// <summary>
/// A tool for trying transitions: it stays across scene loads, opens the scene at build index 1 at once and
/// draws an "Animate Transition" button that starts a transition over whatever is on screen.
/// </summary>
public sealed class SceneSwitcher : Behaviour, IImmediateGuiHandler
{
    public const string ButtonLabel = "Animate Transition";

    public TransitionEffect? transitionEffect;

    /// <summary>Where the button is drawn: screen pixels from the lower-left corner.</summary>
    public static Rect ButtonRect => new((Screen.Width * 0.5f) - 180f, Screen.Height * 0.62f, 360f, 90f);

    void IImmediateGuiHandler.OnImmediateGui()
    {
        if (!ImmediateGui.Button(ButtonRect, ButtonLabel))
        {
            return;
        }

        if (TransitionScreen.Instance is not { } overlay)
        {
            Log.Error("The scene switcher found no transition overlay to animate.");
            return;
        }

        overlay.StartTransition(transitionEffect);
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        SceneManager.LoadScene(1);
        ImmediateGui.Register(this);
    }
}
