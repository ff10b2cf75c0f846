using System.Globalization;
using Platform.Logging;

namespace Platform.Preferences;

/// <summary>
/// The settings file on disk: reading it once at start (repairing what is damaged) and replacing it whole on
/// each write. A write goes to a temporary file of this writer's own in the same folder, reaches the disk, and
/// is then renamed over the old one, so a crash or a second copy of the game writing at the same moment leaves
/// either the old or a new file whole.
/// <para>Reading keeps every line it can read. A file with lines it could not read (or an empty one, or one
/// too large to be a settings file) is damaged: it is reported in one error line and moved aside under a new
/// name, never overwritten. A file that cannot be opened at all (no permission, a folder or a pipe at its
/// path) is reported, left where it is and never written over.</para>
/// <para>After <see cref="Load"/>, only the settings writer's thread calls <see cref="TryWrite"/>.</para>
/// </summary>
internal sealed class SettingsFile(string path) : ISettingsSink
{
    private const string TemporarySuffix = ".tmp";

    private string? tempPath;
    private bool folderMade;

    // Set when a damaged file could not be moved aside at load; no write may happen until it is.
    private bool damagedFileInPlace;

    // Set when the file could not be read for a reason other than damage: it is never written over.
    private bool unreadable;

    public string Path { get; } = path;

    /// <summary>False when the file could not be read for a reason other than damage: it is never written over.</summary>
    public bool IsWritable => !unreadable;

    /// <summary>
    /// Reads the file into <paramref name="values"/>. Returns true when what could be read of a damaged file,
    /// moved aside, should be written back at once so the next launch finds it. With
    /// <paramref name="readOnly"/> (another copy owns the file) a damaged file is left to the owner.
    /// </summary>
    public bool Load(Dictionary<string, int> values, bool readOnly)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(Path))
            {
                ReportUnreadable("a folder stands at its path");
                return false;
            }

            if (!File.Exists(Path))
            {
                return false;
            }

            using var stream = RegularFile.OpenRead(Path);
            if (stream is null)
            {
                ReportUnreadable("it is not a regular file");
                return false;
            }

            if (stream.Length > SettingsStore.MaxFileBytes)
            {
                return SetAsideDamaged(values, string.Create(CultureInfo.InvariantCulture, $"it is larger than {SettingsStore.MaxFileBytes} bytes"), keepValues: false, readOnly);
            }

            bytes = ReadAll(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportUnreadable(Log.OneLine(e.Message));
            return false;
        }

        if (bytes.Length == 0)
        {
            return SetAsideDamaged(values, "it is empty", keepValues: false, readOnly);
        }

        var skipped = SettingsText.Parse(bytes, values);
        if (skipped.Count == 0)
        {
            return false;
        }

        string lines = string.Join(", ", skipped);
        string reason = skipped.Count == 1 ? $"line {lines} could not be read" : $"lines {lines} could not be read";
        return SetAsideDamaged(values, reason, keepValues: values.Count > 0, readOnly);
    }

    public bool TryWrite(ReadOnlySpan<byte> bytes, out string? failure)
    {
        // A folder that went since it was made is made again, at once, as a write that found none would have done.
        return TryWriteOnce(bytes, out failure, out bool folderGone) || (folderGone && TryWriteOnce(bytes, out failure, out _));
    }

    // Only the owner writes, each write through a temporary file of its own naming: any such file found
    // when ownership is taken was left by a writer that was killed, and is never read.
    public void RemoveStaleTemporaryFiles()
    {
        string target = WriteTarget(Path);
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

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary or lock file is harmless; it is never read.
        }
    }

    private bool TryWriteOnce(ReadOnlySpan<byte> bytes, out string? failure, out bool folderGone)
    {
        folderGone = false;

        // A settings path that is a symbolic link keeps pointing where it did: the file it names is replaced.
        string path = WriteTarget(Path);
        if (damagedFileInPlace && !TryMoveDamagedAside(out _))
        {
            failure = $"Settings were not saved because the damaged file \"{path}\" could not be moved aside.";
            return false;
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

            // Unbuffered: the whole file goes in one write, and reaches the disk before the rename.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);

            // A temporary file that could not be removed must not block the next write.
            tempPath = null;
            folderGone = folderMade && e is DirectoryNotFoundException;
            folderMade = false;
            failure = $"Settings could not be saved to \"{path}\": {Log.OneLine(e.Message)}";
            return false;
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
            if (buffer.Length > SettingsStore.MaxFileBytes)
            {
                throw new IOException("The file grew past the size of a settings file while it was read.");
            }
        }

        return buffer.ToArray();
    }

    private void ReportUnreadable(string reason)
    {
        unreadable = true;
        Log.Error($"Settings file \"{Path}\" could not be read ({reason}), so defaults are used and the file is left untouched.");
    }

    private bool SetAsideDamaged(Dictionary<string, int> values, string reason, bool keepValues, bool readOnly)
    {
        if (!keepValues)
        {
            values.Clear();
        }

        if (readOnly)
        {
            // The owner deals with the damage; this copy only reads what it can.
            return false;
        }

        string kept = keepValues ? "the rest is used" : "defaults are used";
        if (TryMoveDamagedAside(out string? aside))
        {
            Log.Error($"Settings file \"{Path}\" is damaged ({reason}), so it was kept as \"{aside}\" and {kept}.");
            return values.Count > 0;
        }

        damagedFileInPlace = true;
        Log.Error($"Settings file \"{Path}\" is damaged ({reason}) and could not be moved aside, so {kept} and the file is left untouched.");
        return false;
    }

    private bool TryMoveDamagedAside(out string? aside)
    {
        // Through a symbolic link the damaged file is the one it points at; the link itself stays.
        string path = WriteTarget(Path);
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
}
