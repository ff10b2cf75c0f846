namespace Content;

/// <summary>The game's scenes, in build order; the first one is where the game starts.</summary>
public static class ContentScenes
{
    public const string Race = "Race";

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.BuildList.Contains(Race))
        {
            engine.BuildList.Add(Race, RaceScene.Build);
        }
    }
}
