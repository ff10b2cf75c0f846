using Platform.Core;
using Platform.Rendering;
using Platform.SharedVariables;

namespace Content.Course;

/// <summary>
/// A level's own scene, loaded beside the race: it names the environment for the course pieces, colours the
/// sky and lays the ground far below the course with a row of hills behind it.
/// </summary>
internal static class EnvironmentScene
{
    public static void Build(CourseData data, CourseEnvironment environment)
    {
        var setterObject = new GameObject("Environment");
        var setter = setterObject.AddComponent<EnvironmentVariableSetter>();
        setter.currentEnvVariable = new StringReference(data.CurrentEnvironment);
        setter.sceneEnvironmentVariable = new StringReference(environment.Name);
        setterObject.AddComponent<EnvironmentSky>().sky = environment.Sky;

        var groundSize = new Vector3(200f, 1f, 700f);
        var ground = new GameObject(environment.Name + " Ground");
        ground.Transform.Position = new Vector3(-40f, -9.5f, 250f);
        PieceBuilder.Draw(ground, data.Mesh("Environment Ground", n => PrimitiveMeshes.Box(groundSize, n)), data.Material(environment.Name + " Ground", environment.Ground));

        var hills = new GameObject("Hills");
        var hillMaterial = data.Material(environment.Name + " Hills", environment.SurfaceAlternate);
        for (int i = 0; i < 12; i++)
        {
            float radius = 10f + (4f * (i % 3));
            var hill = new GameObject("Hill", hills.Transform);
            hill.Transform.Position = new Vector3(-70f - (6f * (i % 2)), -9f, -30f + (45f * i));
            PieceBuilder.Draw(hill, data.Mesh($"Hill {radius}", n => PrimitiveMeshes.Cylinder(radius, 8f, 32, n)), hillMaterial);
        }
    }
}
