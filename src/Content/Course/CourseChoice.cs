using Platform.Core;
using Quendral.ParkourGeneration;

namespace Content.Course;

/// <summary>Test runs only: lays every level's course of the named pieces alone, so that one piece can be raced over and over.</summary>
public static class CourseChoice
{
    public static void OnlyPieces(Engine engine, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var entries = new List<PlatformAssetRef>(keys.Count);
        foreach (string key in keys)
        {
            entries.Add(new PlatformAssetRef(key));
        }

        var lists = CourseData.For(engine).Config.platformsByLevel;
        lists.Clear();
        lists.Add(new LevelParkourData(1, int.MaxValue, entries));
    }
}
