using Platform.Core;

namespace Benchmarks;

/// <summary>
/// Vehicles driving laps of a straight course: a vehicle past the course's end starts it again, so the scene stays
/// the same however long a benchmark runs.
/// </summary>
internal sealed class VehicleLaps(Engine engine, Transform[] vehicles, float courseEnd, float restartHeight, float restartZ)
{
    private int _restarts;

    /// <summary>One engine step, then every vehicle past the end back to its start.</summary>
    public void Step()
    {
        engine.Step();
        for (int i = 0; i < vehicles.Length; i++)
        {
            var t = vehicles[i];
            var p = t.Position;
            if (p.Z > courseEnd)
            {
                t.Position = new Vector3(p.X, restartHeight, restartZ);
                _restarts++;
            }
        }
    }

    /// <summary>Steps until every vehicle has gone round its loop once more.</summary>
    public void Lap()
    {
        int target = _restarts + vehicles.Length;
        while (_restarts < target)
        {
            Step();
        }
    }
}
