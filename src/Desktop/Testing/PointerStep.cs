using System.Globalization;

namespace Desktop;

/// <summary>From frame <see cref="Frame"/> on, the pointer is at <see cref="Position"/> with the button as given.</summary>
public readonly record struct PointerStep(int Frame, Vector2 Position, bool Down)
{
    /// <summary>The steps of <paramref name="script"/> in frame order, or null with <paramref name="error"/> set to one sentence.</summary>
    public static IReadOnlyList<PointerStep>? TryParseScript(string? script, out string? error)
    {
        error = null;
        var steps = new List<PointerStep>();
        if (string.IsNullOrWhiteSpace(script))
        {
            return steps;
        }

        foreach (string entry in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || parts[3] is not ("0" or "1"))
            {
                error = $"the step \"{entry}\" is not \"frame x y down\".";
                return null;
            }

            steps.Add(new PointerStep(frame, new Vector2(x, y), parts[3] == "1"));
        }

        steps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return steps;
    }
}
