using Content.Course;
using Content.Scenes;
using Platform.Core;
using Platform.Vibrations;

namespace Content;

/// <summary>
/// The game's scenes, in build order: the first one (index 0) is where the game starts; it hands over to
/// the main scene, which every level change loads afresh.
/// </summary>
public static class ContentScenes
{
    public const string Boot = "Boot";
    public const string Race = "Race";

    /// <summary>A stage for the toolkits no level uses; it is not a level, and only test runs open it.</summary>
    public const string Showcase = "Showcase";

    /// <summary>Outside the level list; only the desktop host's test options open it.</summary>
    public const string TransitionTest = "TransitionTest";

    /// <summary>Adds the scenes to the engine's build list and returns the run's data assets they share.</summary>
    public static ContentData Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var data = ContentData.For(engine);
        if (!engine.BuildList.Contains(Boot))
        {
            engine.BuildList.Add(Boot, scene => BootScene.Build(scene, data));
            engine.BuildList.Add(Race, scene => RaceScene.Build(scene, data));
            engine.BuildList.Add(Showcase, scene => ShowcaseScene.Build(scene, data));
            engine.BuildList.Add(TransitionTest, TransitionTestScene.Build);
            CourseContent.Register(engine, data);

            // The haptics record is made with the game, not by the first coin's pulse mid-race.
            HapticsModule.For(engine);
        }

        return data;
    }
}
