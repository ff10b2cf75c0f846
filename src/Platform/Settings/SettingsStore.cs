using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Integer settings kept in one small text file. Changes stay in memory until <see cref="Flush"/>,
/// which the engine calls at the end of a frame and at quit. A write goes to a temporary file in the
/// same folder and is then renamed over the old one, so a crash leaves either the old or the new file
/// whole. A file that cannot be read is reported once, moved aside and never overwritten, so the
/// player's values can still be recovered by hand.
/// </summary>
public sealed class SettingsStore
{
    private const string Header = "# settings: one key=value per line";
    private const string FileName = "settings.ini";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    // Set when a damaged file could not be moved aside at load; no write may happen until it is.
    private bool damagedFileInPlace;
    private bool lastWriteFailed;

    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The settings file under the user's configuration folder.</summary>
    public static string DefaultPath(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName.IndexOfAny(['/', '\\']) >= 0 || appName is "." or "..")
        {
            throw new ArgumentException("The application name must be a single folder name.", nameof(appName));
        }

        return System.IO.Path.Combine(ConfigRoot(), appName, FileName);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }

        values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the file when something changed since the last successful write.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        if (damagedFileInPlace && !TryMoveDamagedAside(out _))
        {
            ReportWriteFailure($"Settings were not saved because the damaged file \"{Path}\" could not be moved aside.");
            return;
        }

        string? folder = System.IO.Path.GetDirectoryName(Path);
        string temp = Path + ".tmp";
        try
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = StrictUtf8.GetBytes(Serialize());
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
            IsDirty = false;
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            ReportWriteFailure($"Settings could not be saved to \"{Path}\": {OneLine(e.Message)}");
        }
    }

    private static string ConfigRoot()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        // Relative values are to be ignored, as the XDG base-directory rules say.
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            text = File.ReadAllText(Path, StrictUtf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAsideDamaged(OneLine(e.Message));
            return;
        }

        if (!TryParse(text, values, out string? problem))
        {
            values.Clear();
            SetAsideDamaged(problem);
        }
    }

    private void SetAsideDamaged(string reason)
    {
        if (TryMoveDamagedAside(out string? aside))
        {
            Log.Error($"Settings file \"{Path}\" is damaged ({reason}), so it was kept as \"{aside}\" and defaults are used.");
        }
        else
        {
            damagedFileInPlace = true;
            Log.Error($"Settings file \"{Path}\" is damaged ({reason}) and could not be moved aside, so defaults are used and the file is left untouched.");
        }
    }

    private bool TryMoveDamagedAside(out string? aside)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string candidate = attempt == 0
                ? $"{Path}.damaged-{stamp}"
                : string.Create(CultureInfo.InvariantCulture, $"{Path}.damaged-{stamp}-{attempt}");
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                // Without overwrite, so an earlier damaged copy is never replaced.
                File.Move(Path, candidate, overwrite: false);
                damagedFileInPlace = false;
                aside = candidate;
                return true;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Lost a race for this name; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }

        aside = null;
        return false;
    }

    private void ReportWriteFailure(string message)
    {
        // The engine retries every frame while dirty; one line per run of failures is enough.
        if (!lastWriteFailed)
        {
            Log.Error(message);
            lastWriteFailed = true;
        }
    }

    private string Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var builder = new StringBuilder(Header.Length + (keys.Count * 24));
        builder.Append(Header).Append('\n');
        foreach (string key in keys)
        {
            AppendEscaped(builder, key);
            builder.Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return builder.ToString();
    }

    private static bool TryParse(string text, Dictionary<string, int> into, out string problem)
    {
        int lineNumber = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0
                || !TryUnescape(line.AsSpan(0, eq), out string key)
                || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                || !into.TryAdd(key, value))
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"line {lineNumber} is not a valid setting");
                return false;
            }
        }

        problem = string.Empty;
        return true;
    }

    // Keys may hold any character: '%', '=', '#', control characters and surrogates are written as
    // %XXXX (the UTF-16 code unit), so a key never breaks a line or the key=value split.
    private static void AppendEscaped(StringBuilder builder, string key)
    {
        foreach (char c in key)
        {
            if (c is '%' or '=' or '#' || c < ' ' || c == '\u007f' || char.IsSurrogate(c))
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

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next write replaces it.
        }
    }
}
