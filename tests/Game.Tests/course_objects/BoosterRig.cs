using Platform.Core;
using Platform.Simulation;
using Quendral.Sovanth;

namespace Game.Tests.CourseObjects;

/// <summary>The catch-up booster's creator on a kinematic player, as the race's player carries it.</summary>
internal static class BoosterRig
{
    /// <summary>
    /// A player tagged "Player" at <paramref name="at"/> whose wheel platform is its kinematic body, carrying a
    /// booster creator that lays boosters on the layers of <paramref name="mask"/>.
    /// </summary>
    public static BoosterCreator Creator(Engine engine, Vector3 at, int mask)
    {
        using var wake = engine.DeferWake();
        var player = new GameObject("player") { Tag = "Player" };
        player.Transform.Position = at;
        var body = player.AddComponent<Body>();
        body.IsKinematic = true;
        var platform = player.AddComponent<WheelPlatform>();
        platform.body = body;
        platform.wheelBody = body;
        var creator = player.AddComponent<BoosterCreator>();
        creator.wheelPlatform = platform;
        creator.platformLayerMask = mask;
        creator.boosterTemplate = new Template("Booster", static () =>
        {
            var go = new GameObject("Booster");
            go.AddComponent<Booster>();
            return go;
        });
        return creator;
    }
}
