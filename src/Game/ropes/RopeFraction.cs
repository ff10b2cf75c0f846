using Platform.Logging;

/// <summary>How the rope attachers turn a fraction of a rope's length into one of its fragments.</summary>
internal static class RopeFraction
{
    /// <summary>The fraction held to 0..1 (NaN counts as 0), with one error line when it was outside.</summary>
    public static float Clamp(float fraction, string component, string objectName)
    {
        if (fraction is >= 0f and <= 1f)
        {
            return fraction;
        }

        float clamped = float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, 1f);
        Log.Error($"{component} on '{objectName}' was given the rope position {fraction}, outside 0..1, and takes {clamped} instead.");
        return clamped;
    }

    /// <summary>The whole part of (count − 1) × fraction, worked in single precision as the fraction is.</summary>
    public static int Index(int count, float fraction) => (int)((count - 1) * fraction);
}
