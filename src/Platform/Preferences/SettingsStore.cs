using Platform.Logging;

namespace Platform.Preferences;

/// <summary>
/// Integer settings kept in one small text file (or only in memory, for runs that must not touch a file).
/// Changes stay in memory until they are saved: at the end of a frame the engine calls
/// <see cref="FlushInBackground"/>, which hands the file's text to a writer thread and returns at once, and at
/// quit <see cref="Flush"/>, which waits until the file holds every change. How the file is read, repaired and
/// replaced is <see cref="SettingsFile"/>'s; its text is <see cref="SettingsText"/>'s.
/// <para>One copy of the game owns a settings file at a time: it holds an advisory lock on a file beside
/// it, which the system releases when the process ends however it ends. A second copy reads the file but
/// writes nothing to it, so it cannot overwrite the progress of the first.</para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    /// <summary>A settings file is a few hundred bytes; anything beyond this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const string FileName = "settings.ini";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly SettingsText text = new();
    private readonly List<string> failures = [];

    // Null in memory; the file is never written when it could not be read or another copy owns it.
    private readonly SettingsFile? file;
    private readonly SettingsWriter? writer;

    // The lock that makes this store the file's one writer; null in memory, for a second copy, or where no
    // lock file could be made (the writes then go ahead unguarded and report their own failures).
    private SettingsFileLock? ownerLock;

    // Every change bumps the version; a text handed to the writer carries the version it holds.
    private long version;
    private long handedVersion;
    private long savedInMemory;

    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        file = new SettingsFile(Path);
        ownerLock = SettingsFileLock.TryTake(Path, out bool heldElsewhere);
        HeldByAnotherCopy = heldElsewhere;
        if (heldElsewhere)
        {
            Log.Error($"Settings file \"{Path}\" is in use by another copy of the game, so this copy reads it but saves no progress, coins or switches to it.");
        }
        else if (ownerLock is not null)
        {
            file.RemoveStaleTemporaryFiles();
        }

        if (file.Load(values, readOnly: heldElsewhere))
        {
            // What could be read of a damaged file is written back at once, so the next launch finds it.
            version = 1;
        }

        if (file.IsWritable && !heldElsewhere)
        {
            writer = new SettingsWriter(file);
        }
    }

    private SettingsStore()
    {
    }

    /// <summary>The settings file; null for a store that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty => version != (file is null ? savedInMemory : writer?.WrittenVersion ?? 0);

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
        version++;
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
            version++;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            version++;
        }
    }

    /// <summary>
    /// Hands the changes since the last save to the writer thread and returns at once; the disk is not waited
    /// for. A write that failed is handed again on the next call while the changes are unsaved.
    /// </summary>
    public void FlushInBackground()
    {
        ReportFailures();
        if (!IsDirty)
        {
            return;
        }

        if (file is null)
        {
            savedInMemory = version;
            return;
        }

        // No writer: the file could not be read or is another copy's, as reported at load; it stays as it was.
        if (writer is null || (handedVersion == version && !writer.LastWriteFailed))
        {
            return;
        }

        writer.Hand(text.Encode(values), version);
        handedVersion = version;
    }

    /// <summary>Writes the file when something changed since the last successful write, and waits until it has.</summary>
    public void Flush()
    {
        FlushInBackground();
        writer?.WaitUntilIdle();
        ReportFailures();
    }

    /// <summary>Finishes the writes already handed, then gives up the ownership of the file (the lock and its file); the values stay readable.</summary>
    public void Dispose()
    {
        writer?.Dispose();
        ReportFailures();
        ownerLock?.Dispose();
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

    // The writer's thread keeps its failures for the game's own thread to report, so they land in the log
    // between frames as a write made in the frame would have.
    private void ReportFailures()
    {
        if (writer is null)
        {
            return;
        }

        writer.TakeFailures(failures);
        foreach (string failure in failures)
        {
            Log.Error(failure);
        }

        failures.Clear();
    }
}
