using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.SharedVariables;
using Platform.UI;

/// <summary>Shows the coins collected in the level, once, when it is created (on a hidden panel: when that is first shown).</summary>
public class CollectedCoinsText : Behaviour
{
    public IntReference collectedCoins = new();
    public Text? text;

    protected override void Awake()
    {
        if (text is null)
        {
            Log.Error($"The collected-coins label '{Name}' has no text to write.");
            return;
        }

        text.Value = collectedCoins.Value.ToString(CultureInfo.InvariantCulture);
    }
}
