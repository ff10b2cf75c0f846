using System.Globalization;
using System.Xml;
using Platform.Logging;

namespace Platform.Gestures;

/// <summary>
/// Reads a gesture from the $P text format: an XML document whose root <c>Gesture</c> element has a <c>Name</c>
/// attribute and holds <c>Stroke</c> elements of <c>Point</c> elements with numeric <c>X</c> and <c>Y</c>
/// attributes (invariant culture; other attributes are ignored). The points of the n-th stroke get stroke number n,
/// counted from 0.
/// <para>The text comes from outside the program, so the reader refuses document type declarations (and with them
/// every entity), resolves nothing external and bounds the document's size and its number of points. A document
/// it cannot use gives one error line and no gesture; it never throws.</para>
/// </summary>
public static class GestureReader
{
    /// <summary>Longest document read, in characters.</summary>
    public const int MaxCharacters = 1 << 20;

    /// <summary>Most points read from one document.</summary>
    public const int MaxPoints = 10_000;

    /// <summary>
    /// The gesture in <paramref name="text"/>, normalised, or null with one error line naming
    /// <paramref name="source"/> when the text is not a usable gesture.
    /// </summary>
    public static Gesture? Read(string? text, string source)
    {
        string? error = TryRead(text, out var gesture);
        if (error is not null)
        {
            Log.Error($"The gesture '{source}' cannot be read: {error}");
        }

        return gesture;
    }

    private static string? TryRead(string? text, out Gesture? gesture)
    {
        gesture = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return "the document is empty.";
        }

        if (text.Length > MaxCharacters)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the document is longer than {MaxCharacters} characters.");
        }

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };

        var points = new List<GesturePoint>();
        string name = string.Empty;
        try
        {
            using var input = new StringReader(text);
            using var reader = XmlReader.Create(input, settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "Gesture")
            {
                return "the root element is not a Gesture.";
            }

            name = reader.GetAttribute("Name") ?? string.Empty;
            int stroke = -1;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                if (reader.LocalName == "Stroke")
                {
                    stroke++;
                }
                else if (reader.LocalName == "Point")
                {
                    if (stroke < 0)
                    {
                        return "a Point lies outside any Stroke.";
                    }

                    if (points.Count == MaxPoints)
                    {
                        return string.Create(CultureInfo.InvariantCulture, $"it has more than {MaxPoints} points.");
                    }

                    if (!TryNumber(reader.GetAttribute("X"), out float x) || !TryNumber(reader.GetAttribute("Y"), out float y))
                    {
                        return string.Create(CultureInfo.InvariantCulture, $"point {points.Count + 1} has no finite X and Y.");
                    }

                    points.Add(new GesturePoint(x, y, stroke));
                }
            }
        }
        catch (XmlException e)
        {
            return e.Message.ReplaceLineEndings(" ");
        }

        if (points.Count == 0)
        {
            return "it has no points.";
        }

        var read = new Gesture(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), name);
        if (read.IsDegenerate)
        {
            return "its points have no extent.";
        }

        gesture = read;
        return null;
    }

    private static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
