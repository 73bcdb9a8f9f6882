using System.Runtime.InteropServices;

namespace TorusRider.Engine.Storage;

/// <summary>
/// Flushes a folder's entry list to the disk, so that a rename survives a power cut as well as a kill.
/// .NET has no call for it, so on Linux we ask libc; elsewhere the rename is left to the file system.
/// </summary>
internal static partial class DirectorySync
{
    // O_RDONLY; the other flag values differ between architectures, and a folder opens without them.
    const int ReadOnly = 0;

    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(directory, ReadOnly);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
