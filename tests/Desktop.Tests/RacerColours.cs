using Platform.Mathematics;

namespace Desktop.Tests;

/// <summary>The racers' colours as a window's picture shows them, lit or shaded: the player's blue and the opponent's red.</summary>
internal static class RacerColours
{
    public static bool IsPlayerBlue(Color32 c) => c.B > 150 && c.R < 90 && c.G < 150;

    public static bool IsOpponentRed(Color32 c) => c.R > 150 && c.G < 90 && c.B < 90;
}
