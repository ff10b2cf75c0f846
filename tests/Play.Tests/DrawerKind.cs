namespace Play.Tests;

/// <summary>The ways the bot draws its wheel.</summary>
public enum DrawerKind
{
    /// <summary>A true circle about 250 canvas units across, drawn at an even pace and closed.</summary>
    CleanCircle,

    /// <summary>What players really draw: a circle with a seeded wobble, drawn at an uneven pace, its ends a little apart.</summary>
    HandCircle,

    /// <summary>A zigzag as wide as the circles: a poor wheel.</summary>
    Zigzag,
}
