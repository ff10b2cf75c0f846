using System.Globalization;
using System.Text;

namespace Platform.Preferences;

/// <summary>
/// The settings file's text: a header line, then one key=value line per key in ordinal order, UTF-8 without
/// a byte-order mark. Writing keeps its buffers between writes, so a write in any frame allocates nothing
/// once warm; reading keeps every line it can read and says which it could not.
/// </summary>
internal sealed class SettingsText
{
    private const string Header = "# settings: one key=value per line";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Sorting by a comparer makes a delegate of it at every sort; the comparison is made once.
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private readonly List<string> sortedKeys = [];
    private readonly StringBuilder text = new();
    private readonly Encoder encoder = StrictUtf8.GetEncoder();
    private byte[] encoded = [];

    /// <summary>The file's bytes for <paramref name="values"/>, valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(Dictionary<string, int> values)
    {
        sortedKeys.Clear();
        foreach (string key in values.Keys)
        {
            sortedKeys.Add(key);
        }

        sortedKeys.Sort(Ordinal);
        text.Clear();
        text.Append(Header).Append('\n');
        Span<char> number = stackalloc char[11];
        foreach (string key in sortedKeys)
        {
            AppendEscaped(text, key);

            // Formatted into a span: the interpolated append boxes the number.
            values[key].TryFormat(number, out int written, default, CultureInfo.InvariantCulture);
            text.Append('=').Append(number[..written]).Append('\n');
        }

        int most = StrictUtf8.GetMaxByteCount(text.Length);
        if (encoded.Length < most)
        {
            encoded = new byte[Math.Max(most, encoded.Length * 2)];
        }

        encoder.Reset();
        int length = 0;
        foreach (var chunk in text.GetChunks())
        {
            length += encoder.GetBytes(chunk.Span, encoded.AsSpan(length), flush: false);
        }

        length += encoder.GetBytes([], encoded.AsSpan(length), flush: true);
        return encoded.AsSpan(0, length);
    }

    /// <summary>Returns the numbers of the lines that could not be read; every other entry lands in <paramref name="into"/>.</summary>
    public static List<int> Parse(byte[] bytes, Dictionary<string, int> into)
    {
        var skipped = new List<int>();
        int lineNumber = 0;

        // An editor may have put a byte-order mark in front of the first key.
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        while (start < bytes.Length)
        {
            // A line ends at LF, CR or CR LF, whichever system's editor wrote it.
            int end = bytes.AsSpan(start).IndexOfAny((byte)'\n', (byte)'\r');
            end = end < 0 ? bytes.Length : start + end;

            lineNumber++;
            if (!TryParseLine(bytes.AsSpan(start, end - start), into))
            {
                skipped.Add(lineNumber);
            }

            start = end + (end + 1 < bytes.Length && bytes[end] == '\r' && bytes[end + 1] == '\n' ? 2 : 1);
        }

        return skipped;
    }

    private static bool TryParseLine(ReadOnlySpan<byte> raw, Dictionary<string, int> into)
    {
        string line;
        try
        {
            line = StrictUtf8.GetString(raw);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        var span = line.AsSpan().Trim(" \t");
        if (span.Length == 0 || span[0] == '#')
        {
            return true;
        }

        int eq = span.IndexOf('=');
        return eq >= 0
            && TryUnescape(span[..eq].TrimEnd(" \t"), out string key)
            && int.TryParse(span[(eq + 1)..].TrimStart(" \t"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            && into.TryAdd(key, value);
    }

    // Keys may hold any character: '%', '=', '#', control characters, surrogates and spaces at either end
    // are written as %XXXX (the UTF-16 code unit), so a key never breaks a line, the key=value split or
    // the trimming of spaces around it.
    private static void AppendEscaped(StringBuilder builder, string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            bool edgeSpace = c is ' ' or '\t' && (i == 0 || i == key.Length - 1);
            if (c is '%' or '=' or '#' || c < ' ' || c == '\u007f' || char.IsSurrogate(c) || edgeSpace)
            {
                builder.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }
    }

    private static bool TryUnescape(ReadOnlySpan<char> escaped, out string key)
    {
        var builder = new StringBuilder(escaped.Length);
        for (int i = 0; i < escaped.Length; i++)
        {
            char c = escaped[i];
            if (c != '%')
            {
                if (c < ' ' || c == '\u007f')
                {
                    key = string.Empty;
                    return false;
                }

                builder.Append(c);
                continue;
            }

            if (i + 4 >= escaped.Length
                || !ushort.TryParse(escaped.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
            {
                key = string.Empty;
                return false;
            }

            builder.Append((char)code);
            i += 4;
        }

        key = builder.ToString();
        return true;
    }
}
