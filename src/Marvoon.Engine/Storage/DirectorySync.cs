using System.Runtime.InteropServices;

namespace Marvoon.Engine.Storage;

/// <summary>
/// Forces a folder's entries (a rename into it) to disk on Unix, so a save that has returned
/// survives a power cut and not only a crash. Windows commits renames with the file system's
/// own journal and has no folder flush, so there it does nothing. A failure is ignored: the
/// rename is still atomic, only its durability would wait for the kernel.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Open(System.Text.Encoding.UTF8.GetBytes(folder + "\0"), ReadOnly);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Plain blittable signatures: the path goes over as NUL-terminated UTF-8 bytes.
    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
