using Platform.Mathematics;

namespace Platform.Tweening;

/// <summary>
/// The arithmetic of a tween's values, kept as <see cref="Vector4"/>: the way from start to end, a punch's
/// swing and a turn moved on by whole rounds.
/// </summary>
internal static class TweenValues
{
    /// <summary>
    /// Moves a turn on by <paramref name="rounds"/>: start and end turn on by the turn between them, or, when
    /// <paramref name="addTurn"/>, the start turns on by the requested Euler angles about its local axes.
    /// </summary>
    public static void ShiftTurn(this TweenCore core, int rounds, bool addTurn)
    {
        var start = ToQ(core.Start);
        if (addTurn)
        {
            var turn = Rotations.Euler(Xyz(core.Request));
            for (int i = 0; i < Math.Abs(rounds); i++)
            {
                start = rounds > 0 ? start * turn : start * Quaternion.Inverse(turn);
            }

            core.Start = ToV4(Quaternion.Normalize(start));
            return;
        }

        var end = ToQ(core.End);
        var delta = end * Quaternion.Inverse(start);
        var step = rounds > 0 ? delta : Quaternion.Inverse(delta);
        for (int i = 0; i < Math.Abs(rounds); i++)
        {
            start = Quaternion.Normalize(step * start);
            end = Quaternion.Normalize(step * end);
        }

        core.Start = ToV4(start);
        core.End = ToV4(end);
    }

    /// <summary>Exactly the end values at the end, so a finished tween leaves no rounding behind.</summary>
    public static Vector4 Lerp(this TweenCore core, float t) => t == 1f ? core.End : t == 0f ? core.Start : core.Start + (core.Change * t);

    public static Quaternion Slerp(this TweenCore core, float t) => t == 1f ? ToQ(core.End) : t == 0f ? ToQ(core.Start) : Quaternion.Slerp(ToQ(core.Start), ToQ(core.End), t);

    /// <summary>
    /// A swing towards the punch and back that dies away linearly: <see cref="TweenCore.Vibrato"/> half-swings, the ones
    /// past the start scaled by <see cref="TweenCore.Elasticity"/>; 0 at both ends.
    /// </summary>
    public static float Punch(this TweenCore core, float t)
    {
        if (!(t > 0f) || t >= 1f)
        {
            return 0f;
        }

        float wave = MathF.Sin(t * Math.Max(1, core.Vibrato) * MathF.PI);
        if (wave < 0f)
        {
            wave *= core.Elasticity;
        }

        return wave * (1f - t);
    }

    public static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    public static Vector4 ToV4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
