using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Integer settings kept in one small text file (or only in memory, for runs that must not touch a file).
/// Changes stay in memory until <see cref="Flush"/>, which the engine calls at the end of a frame and at
/// quit. A write goes to a temporary file of this writer's own in the same folder and is then renamed over
/// the old one, so a crash or a second copy of the game writing at the same moment leaves either the old
/// or a new file whole.
/// <para>Reading keeps every line it can read. A file with lines it could not read (or an empty one, or one
/// too large to be a settings file) is damaged: it is reported in one error line and moved aside under a
/// new name, never overwritten, so the player's values can still be recovered by hand. A file that cannot
/// be opened at all (no permission, a folder or a pipe at its path) is reported, left where it is and
/// never written over; the run uses the defaults.</para>
/// <para>One copy of the game owns a settings file at a time: it holds an advisory lock on a file beside
/// it, which the system releases when the process ends however it ends. A second copy reads the file but
/// writes nothing to it, so it cannot overwrite the progress of the first.</para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    /// <summary>A settings file is a few hundred bytes; anything beyond this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const string Header = "# settings: one key=value per line";
    private const string FileName = "settings.ini";
    private const string LockSuffix = ".lock";
    private const string TemporarySuffix = ".tmp";
    private const int WindowsSharingViolation = 32;
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    // A write can come in any frame (a coin credited mid-race): what it needs is kept between writes.
    private readonly List<string> sortedKeys = [];
    private readonly StringBuilder text = new();
    private readonly Encoder encoder = StrictUtf8.GetEncoder();
    private byte[] encoded = [];
    private string? tempPath;
    private bool folderMade;
    private bool makingFolderAgain;

    // Set when a damaged file could not be moved aside at load; no write may happen until it is.
    private bool damagedFileInPlace;

    // Set when the file could not be read for a reason other than damage: it is never written over.
    private bool fileUnreadable;
    private bool lastWriteFailed;

    // The lock that makes this store the file's one writer; null in memory, for a second copy, or where no
    // lock file could be made (the writes then go ahead unguarded and report their own failures).
    private FileStream? ownerLock;

    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        ownerLock = TryTakeOwnership(Path, out bool heldElsewhere);
        HeldByAnotherCopy = heldElsewhere;
        if (heldElsewhere)
        {
            Log.Error($"Settings file \"{Path}\" is in use by another copy of the game, so this copy reads it but saves no progress, coins or switches to it.");
        }
        else if (ownerLock is not null)
        {
            RemoveStaleTemporaryFiles(WriteTarget(Path));
        }

        Load(Path);
    }

    private SettingsStore()
    {
    }

    /// <summary>The settings file; null for a store that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Another copy of the game owns the file: this store reads it and never writes it.</summary>
    public bool HeldByAnotherCopy { get; }

    /// <summary>A store that starts empty and never reads or writes a file.</summary>
    public static SettingsStore InMemory() => new();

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

        if (Path is null)
        {
            IsDirty = false;
            return;
        }

        if (fileUnreadable || HeldByAnotherCopy)
        {
            // Already reported at load; the player's file stays as it was.
            return;
        }

        // A settings path that is a symbolic link keeps pointing where it did: the file it names is replaced.
        string path = WriteTarget(Path);

        if (damagedFileInPlace && !TryMoveDamagedAside(path, out _))
        {
            ReportWriteFailure($"Settings were not saved because the damaged file \"{path}\" could not be moved aside.");
            return;
        }

        string temp = tempPath ??= string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            if (!folderMade)
            {
                string? folder = System.IO.Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                folderMade = true;
            }

            // Unbuffered: the whole file goes in one write.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                int length = Serialize();
                stream.Write(encoded, 0, length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            IsDirty = false;
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);

            // A temporary file that could not be removed must not block the next write; a folder that went
            // since it was made is made again, at once, as a write that found none would have done.
            tempPath = null;
            if (folderMade && e is DirectoryNotFoundException && !makingFolderAgain)
            {
                folderMade = false;
                makingFolderAgain = true;
                Flush();
                makingFolderAgain = false;
                return;
            }

            folderMade = false;
            ReportWriteFailure($"Settings could not be saved to \"{path}\": {OneLine(e.Message)}");
        }
    }

    /// <summary>Gives up the ownership of the file (the lock and its file); the values stay readable.</summary>
    public void Dispose()
    {
        if (ownerLock is null || Path is null)
        {
            return;
        }

        // Removed while still locked, so a copy that opened it meanwhile finds it gone and makes a new one.
        TryDelete(Path + LockSuffix);
        ownerLock.Dispose();
        ownerLock = null;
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

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                ReportUnreadable(path, "a folder stands at its path");
                return;
            }

            if (!File.Exists(path))
            {
                return;
            }

            using var stream = RegularFile.OpenRead(path);
            if (stream is null)
            {
                ReportUnreadable(path, "it is not a regular file");
                return;
            }

            if (stream.Length > MaxFileBytes)
            {
                SetAsideDamaged(path, string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxFileBytes} bytes"), keepValues: false);
                return;
            }

            bytes = ReadAll(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportUnreadable(path, OneLine(e.Message));
            return;
        }

        if (bytes.Length == 0)
        {
            SetAsideDamaged(path, "it is empty", keepValues: false);
            return;
        }

        var skipped = Parse(bytes, values);
        if (skipped.Count > 0)
        {
            string lines = string.Join(", ", skipped);
            string reason = skipped.Count == 1 ? $"line {lines} could not be read" : $"lines {lines} could not be read";
            SetAsideDamaged(path, reason, keepValues: values.Count > 0);
        }
    }

    private static byte[] ReadAll(FileStream stream)
    {
        // The length was checked, but the file may grow while it is read: never take more than the limit.
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxFileBytes)
            {
                throw new IOException("The file grew past the size of a settings file while it was read.");
            }
        }

        return buffer.ToArray();
    }

    private void ReportUnreadable(string path, string reason)
    {
        fileUnreadable = true;
        Log.Error($"Settings file \"{path}\" could not be read ({reason}), so defaults are used and the file is left untouched.");
    }

    private void SetAsideDamaged(string path, string reason, bool keepValues)
    {
        if (!keepValues)
        {
            values.Clear();
        }

        if (HeldByAnotherCopy)
        {
            // The owner deals with the damage; this copy only reads what it can.
            return;
        }

        if (TryMoveDamagedAside(path, out string? aside))
        {
            // What could be read is written back at once, so the next launch finds it.
            IsDirty = values.Count > 0;
            string kept = keepValues ? "the rest is used" : "defaults are used";
            Log.Error($"Settings file \"{path}\" is damaged ({reason}), so it was kept as \"{aside}\" and {kept}.");
        }
        else
        {
            damagedFileInPlace = true;
            string kept = keepValues ? "the rest is used" : "defaults are used";
            Log.Error($"Settings file \"{path}\" is damaged ({reason}) and could not be moved aside, so {kept} and the file is left untouched.");
        }
    }

    private bool TryMoveDamagedAside(string settingsPath, out string? aside)
    {
        // Through a symbolic link the damaged file is the one it points at; the link itself stays.
        string path = WriteTarget(settingsPath);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string candidate = attempt == 0
                ? $"{path}.damaged-{stamp}"
                : string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{stamp}-{attempt}");
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                // Without overwrite, so an earlier damaged copy is never replaced.
                File.Move(path, candidate, overwrite: false);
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

    // The file's text, encoded into the kept buffer; returns its length in bytes.
    private int Serialize()
    {
        sortedKeys.Clear();
        foreach (string key in values.Keys)
        {
            sortedKeys.Add(key);
        }

        sortedKeys.Sort(StringComparer.Ordinal);
        text.Clear();
        text.Append(Header).Append('\n');
        foreach (string key in sortedKeys)
        {
            AppendEscaped(text, key);
            text.Append('=').Append(CultureInfo.InvariantCulture, $"{values[key]}").Append('\n');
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
        return length;
    }

    // Returns the numbers of the lines that could not be read; every other entry lands in the dictionary.
    private static List<int> Parse(byte[] bytes, Dictionary<string, int> into)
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

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    // The file a write replaces: the final target when the path is a symbolic link, else the path itself.
    private static string WriteTarget(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links or an unreadable one: the write then fails at the path and says so.
            return path;
        }
    }

    // Takes the lock beside the settings file without waiting. Returns the held lock, or null: with
    // heldElsewhere set when another copy holds it, or not when no lock file could be made at all.
    private static FileStream? TryTakeOwnership(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string lockPath = path + LockSuffix;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            FileStream stream;
            try
            {
                if (System.IO.Path.GetDirectoryName(lockPath) is { Length: > 0 } folder)
                {
                    Directory.CreateDirectory(folder);
                }

                // On Unix an exclusive share is an advisory flock; on Windows a share mode. Either way the
                // system drops it with the process, so a copy that was killed never blocks the next one.
                stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                heldElsewhere = true;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            if (IsStillAtPath(stream, lockPath))
            {
                return stream;
            }

            // The owner removed the file between our open and our lock: lock the one at the path now.
            stream.Dispose();
        }

        return null;
    }

    // The lock is taken without waiting: Unix reports the holder's lock as "would block" (errno), Windows as
    // a sharing violation.
    private static bool IsHeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) == WindowsSharingViolation
        : e.HResult == (OperatingSystem.IsMacOS() ? MacWouldBlock : LinuxWouldBlock);

    // Writes a mark of this process into the locked file and reads it back through the path: a file the
    // previous owner removed while it was being opened no longer stands at the path.
    private static bool IsStillAtPath(FileStream locked, string lockPath)
    {
        if (OperatingSystem.IsWindows())
        {
            // A file held open cannot be removed there.
            return true;
        }

        try
        {
            byte[] mark = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId} {Guid.NewGuid():N}\n"));
            locked.SetLength(0);
            locked.Write(mark, 0, mark.Length);
            locked.Flush();
            using var reread = RegularFile.OpenRead(lockPath);
            if (reread is null || reread.Length != mark.Length)
            {
                return false;
            }

            var back = new byte[mark.Length];
            reread.ReadExactly(back);
            return back.AsSpan().SequenceEqual(mark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Only the owner writes, each write through a temporary file of its own naming: any such file found
    // when ownership is taken was left by a writer that was killed, and is never read.
    private static void RemoveStaleTemporaryFiles(string target)
    {
        string? folder = System.IO.Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        string prefix = System.IO.Path.GetFileName(target) + ".";
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*" + TemporarySuffix))
            {
                if (IsTemporaryName(System.IO.Path.GetFileName(file).AsSpan(prefix.Length)))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are tried again at the next start.
        }
    }

    // "<pid>-<32 hex digits>.tmp", as the writer names them.
    private static bool IsTemporaryName(ReadOnlySpan<char> rest)
    {
        if (!rest.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return false;
        }

        rest = rest[..^TemporarySuffix.Length];
        int dash = rest.IndexOf('-');
        return dash > 0
            && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out _)
            && rest.Length - dash - 1 == 32
            && Guid.TryParseExact(rest[(dash + 1)..], "N", out _);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; it is never read.
        }
    }
}
