using System.Globalization;
using System.Text;

namespace Platform.Preferences;

/// <summary>
/// The advisory lock on a file beside the settings file that makes one copy of the game its one writer. The
/// system releases it when the process ends however it ends, so a copy that was killed never blocks the next.
/// </summary>
internal sealed class SettingsFileLock : IDisposable
{
    private const string LockSuffix = ".lock";
    private const int WindowsSharingViolation = 32;
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private readonly string lockPath;
    private FileStream? stream;

    private SettingsFileLock(string lockPath, FileStream stream)
    {
        this.lockPath = lockPath;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the lock beside <paramref name="settingsPath"/> without waiting. Returns the held lock, or null:
    /// with <paramref name="heldElsewhere"/> set when another copy holds it, or not when no lock file could be
    /// made at all.
    /// </summary>
    public static SettingsFileLock? TryTake(string settingsPath, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string lockPath = settingsPath + LockSuffix;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            FileStream stream;
            try
            {
                if (Path.GetDirectoryName(lockPath) is { Length: > 0 } folder)
                {
                    Directory.CreateDirectory(folder);
                }

                // On Unix an exclusive share is an advisory flock; on Windows a share mode. Either way the
                // system drops it with the process.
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
                return new SettingsFileLock(lockPath, stream);
            }

            // The owner removed the file between our open and our lock: lock the one at the path now.
            stream.Dispose();
        }

        return null;
    }

    public void Dispose()
    {
        if (stream is null)
        {
            return;
        }

        // Removed while still locked, so a copy that opened it meanwhile finds it gone and makes a new one.
        SettingsFile.TryDelete(lockPath);
        stream.Dispose();
        stream = null;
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
}
