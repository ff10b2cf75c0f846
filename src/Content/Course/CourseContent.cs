using Content.Scenes;
using Platform.Core;
using Quendral.ParkourGeneration;

namespace Content.Course;

/// <summary>
/// Wires the generated course into the game: the piece templates and lists, one level scene per environment
/// (each level names the scene of its environment), and in the race scene the generator with the level end.
/// </summary>
public static class CourseContent
{
    internal static void Register(Engine engine, ContentData data)
    {
        var course = CourseData.For(engine);
        CoursePieces.Register(engine, course);
        foreach (var environment in CourseEnvironment.All)
        {
            engine.BuildList.Add(environment.Name, _ => EnvironmentScene.Build(course, environment));
        }

        foreach (var level in data.Levels)
        {
            level.hasScene = true;
            level.levelScene = new(data.EnvironmentOf(level));
        }
    }

    /// <summary>The generator that lays the level's course from the start pad on, and the level end it moves to the far end.</summary>
    internal static LevelParkourGenerator BuildCourse(ContentData data)
    {
        var course = CourseData.For(Engine.RequireCurrent());
        var start = new Vector3(RaceScene.PlayerLaneX, 0f, RaceScene.CourseStartZ);
        // Out of the way below the start until the course is laid and the generator moves it to the far end.
        var levelEnd = LevelEndBuilder.Build(course, start - new Vector3(0f, 50f, 0f));
        var go = new GameObject("LevelParkourGenerator");
        go.Transform.Position = start;
        var generator = go.AddComponent<LevelParkourGenerator>();
        generator.config = course.Config;
        generator.levelSystem = data.LevelSystem;
        generator.generateOnStart = true;
        generator.levelEnd = levelEnd.Transform;
        generator.extraPlatformsXPositions = [RaceScene.OpponentLaneX];
        return generator;
    }
}
