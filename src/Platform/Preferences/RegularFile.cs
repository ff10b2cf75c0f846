using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Preferences;

/// <summary>
/// Opens a file for reading only when it is a regular file. A named pipe at the path would block an
/// ordinary open until something writes to it, so on Unix the file is opened without waiting and then
/// rejected if it cannot seek (pipes, sockets and terminals cannot).
/// </summary>
internal static class RegularFile
{
    private const int LinuxNonBlocking = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacNonBlocking = 0x4;
    private const int MacCloseOnExec = 0x1000000;
    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;

    /// <summary>The open file, or null when what stands at <paramref name="path"/> is not a regular file.</summary>
    public static FileStream? OpenRead(string path)
    {
        int flags;
        if (OperatingSystem.IsLinux())
        {
            flags = LinuxNonBlocking | LinuxCloseOnExec;
        }
        else if (OperatingSystem.IsMacOS())
        {
            flags = MacNonBlocking | MacCloseOnExec;
        }
        else
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        int fd = NativeOpen(path, flags);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                PermissionDenied => new UnauthorizedAccessException($"Access to \"{path}\" is denied."),
                NoSuchFile => new FileNotFoundException($"\"{path}\" does not exist.", path),
                _ => new IOException($"\"{path}\" could not be opened (error {error})."),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        if (!stream.CanSeek)
        {
            stream.Dispose();
            return null;
        }

        return stream;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
