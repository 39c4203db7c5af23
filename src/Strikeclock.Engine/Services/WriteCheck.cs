using System.Globalization;
using System.Runtime.InteropServices;

namespace Strikeclock.Engine;

/// <summary>Whether the game may write a file or a folder, told the way the player set it up.</summary>
internal static class WriteCheck
{
    /// <summary>
    /// True when the mode (the attribute on Windows) says no one may write. Checked on the mode itself: a user who
    /// runs as root still means a read-only file or folder to stay as it is.
    /// </summary>
    public static bool IsReadOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            // A folder's read-only attribute only marks it as customised in the file manager.
            return !Directory.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        return (File.GetUnixFileMode(path) & anyWrite) == 0;
    }

    /// <summary>
    /// Why no new file can be made in <paramref name="folder"/> ("read-only", "immutable ..."), or null when one can:
    /// the mode first, then a file made and removed again, which finds what the mode does not show (an immutable
    /// folder, a file system mounted read-only).
    /// </summary>
    public static string? FolderProblem(string folder)
    {
        if (IsReadOnly(folder)) return "read-only";
        var probe = Path.Combine(folder, ".strikeclock-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (OperatingSystem.IsWindows())
        {
            try { using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { } return null; }
            catch (UnauthorizedAccessException) { return "not permitted"; }
            catch (IOException e) { return e.Message; }
        }
        int fd = Posix.open(probe, Posix.CreateNewFlags, 0b110_000_000);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var text = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                Posix.EPERM => "immutable: " + text,
                Posix.EROFS => "read-only file system",
                Posix.EEXIST => null,   // a probe left by a copy killed at this very step: the folder takes new files
                _ => text,
            };
        }
        Posix.close(fd);
        Posix.unlink(probe);
        return null;
    }

    private static class Posix
    {
        public const int EPERM = 1, EEXIST = 17, EROFS = 30;
        /// <summary>O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC (Linux; macOS has its own numbers).</summary>
        public static int CreateNewFlags => OperatingSystem.IsMacOS() ? 1 | 0x200 | 0x800 | 0x1000000 : 1 | 0x40 | 0x80 | 0x80000;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    }
}
