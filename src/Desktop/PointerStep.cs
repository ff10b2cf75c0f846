/*
 * Turns a text script of pointer entries separated by ';' into a list of steps ordered by frame.
 */
using System.Globalization;

namespace Desktop;

/// <summary>From frame <see cref="Frame"/> on, the pointer is at <see cref="Position"/> with the button as given.</summary>
public readonly record struct PointerStep(int Frame, Vector2 Position, bool Down)
{
    /// <summary>
    /// A null or blank script gives an empty list, while one malformed entry throws and discards
    /// the steps already read.
    /// </summary>
    public static IReadOnlyList<PointerStep> ParseScript(string? script)
    {
        var steps = new List<PointerStep>();
        if (string.IsNullOrWhiteSpace(script))
        {
            return steps;
        }

        foreach (string entry in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The invariant culture keeps '.' as the decimal point whatever the machine's locale.
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            {
                throw new FormatException($"Pointer step \"{entry}\" is not \"frame x y down\".");
            }

            steps.Add(new PointerStep(frame, new Vector2(x, y), parts[3] == "1"));
        }

        // Entries may be written in any order: "30 5 5 1; 10 0 0 0" comes back as frame 10, then
        // 30.
        steps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return steps;
    }
}
