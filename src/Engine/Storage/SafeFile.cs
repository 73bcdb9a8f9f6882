using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TorusRider.Engine.Storage;

/// <summary>
/// Writes into the data folder that never go through a symbolic link: whole files are written under a fresh
/// temporary name (created exclusively, so never through a link) and renamed over the old one (a rename replaces a
/// link, not its target); files kept open are opened refusing links. A link found in a file's place is reported once
/// and replaced by a real file; what it points to is never touched.
/// </summary>
public static partial class SafeFile
{
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Reports (once per path) that <paramref name="path"/> is a symbolic link about to be replaced.</summary>
    public static void WarnIfLink(string path)
    {
        string? target;
        try { target = new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (target == null) return;
        lock (reported) if (!reported.Add(path)) return;
        Log.Warning($"{path} was a symbolic link (to {Log.Quote(target)}); it is replaced by a real file and its target is left alone");
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> (temporary file, flush, rename).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false)
    {
        string temp = TempName(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk);
            }
            WarnIfLink(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A name beside <paramref name="path"/> that no other writer uses.</summary>
    public static string TempName(string path) => $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";

    /// <summary>
    /// Opens <paramref name="path"/> for writing, created when missing, either emptied or appended to, refusing a
    /// symbolic link in its place (which is reported, removed and replaced by a new file).
    /// </summary>
    public static FileStream OpenForWriting(string path, bool append, FileShare share = FileShare.Read)
    {
        if (!append)
        {
            // A fresh file under a temporary name, renamed into place at once: the stream keeps writing into it.
            string temp = TempName(path);
            var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, share);
            try
            {
                WarnIfLink(path);
                File.Move(temp, path, overwrite: true);
                return fs;
            }
            catch
            {
                fs.Dispose();
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }
        for (int attempt = 0; ; attempt++)
        {
            if (TryOpenNoFollow(path, out FileStream? opened, out bool isLink)) return opened!;
            if (!isLink || attempt > 0) break;
            WarnIfLink(path);
            File.Delete(path); // removes the link itself
        }
        // No way to refuse links here (another system): check, then open.
        if (new FileInfo(path).LinkTarget != null)
        {
            WarnIfLink(path);
            File.Delete(path);
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, share);
    }

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000, ELOOP = 40;

    /// <summary>open(2) with O_NOFOLLOW; false with <paramref name="isLink"/> when a link is in the way, false too
    /// where the call is not available (the caller falls back).</summary>
    static bool TryOpenNoFollow(string path, out FileStream? stream, out bool isLink)
    {
        stream = null;
        isLink = false;
        int noFollow = !OperatingSystem.IsLinux() ? 0 : RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x20000,
            Architecture.Arm64 or Architecture.Arm => 0x8000,
            _ => 0,
        };
        if (noFollow == 0) return false;
        int fd;
        try { fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC | noFollow, 0x1A4 /* 0644 */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) { isLink = true; return false; }
            throw new IOException($"{path} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        stream = new FileStream(handle, FileAccess.Write, 4096);
        stream.Seek(0, SeekOrigin.End);
        return true;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);
}
