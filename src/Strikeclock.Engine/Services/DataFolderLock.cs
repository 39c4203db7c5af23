using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Strikeclock.Engine;

/// <summary>
/// One game per data folder: an advisory lock on a file in the folder, held while the game runs. The system lets it
/// go when the process ends, however it ends, so a crash never leaves the folder locked. The holder's process id is
/// written in the file so that a second copy can say who has it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "strikeclock.lock";

    private int _fd = -1;
    private FileStream? _stream;

    private DataFolderLock() { }

    public string Path { get; private init; } = "";

    /// <summary>Takes the folder's lock; null and the reason when another process holds it or the file cannot be opened.</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        problem = null;
        if (Posix.Flags() is not { } flags)
        {
            // Elsewhere the system's share modes do the same.
            try
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                var taken = new DataFolderLock { _stream = fs, Path = path };
                taken.WriteOwner();
                return taken;
            }
            catch (IOException) { problem = $"another copy of the game is using it ({path} is locked)"; return null; }
            catch (UnauthorizedAccessException e) { problem = $"{path} cannot be opened: {e.Message}"; return null; }
        }

        int fd = Posix.open(path, flags.ReadWriteCreate, 0b110_100_100);
        if (fd < 0)
        {
            problem = $"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
            return null;
        }
        if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var owner = ReadOwner(fd);
            Posix.close(fd);
            problem = errno == flags.WouldBlock
                ? $"another copy of the game{(owner != null ? " (process " + owner + ")" : "")} is using it and holds {path}"
                : $"{path} cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }
        var held = new DataFolderLock { _fd = fd, Path = path };
        held.WriteOwner();
        return held;
    }

    private void WriteOwner()
    {
        var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        if (_stream != null)
        {
            _stream.SetLength(0);
            _stream.Write(text);
            _stream.Flush();
            return;
        }
        Posix.ftruncate(_fd, 0);
        Posix.pwrite(_fd, text, text.Length, 0);
    }

    private static string? ReadOwner(int fd)
    {
        var buffer = new byte[32];
        long n = Posix.pread(fd, buffer, buffer.Length, 0);
        if (n <= 0) return null;
        var text = Encoding.ASCII.GetString(buffer, 0, (int)n).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? text : null;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        if (_fd >= 0) { Posix.close(_fd); _fd = -1; }
    }

    private static class Posix
    {
        public const int LOCK_EX = 2, LOCK_NB = 4;

        public readonly record struct OpenFlags(int ReadWriteCreate, int WouldBlock);

        /// <summary>O_RDWR | O_CREAT | O_CLOEXEC (a browser started by the game must not inherit the lock) and EWOULDBLOCK; null off Linux and macOS.</summary>
        public static OpenFlags? Flags() =>
            OperatingSystem.IsLinux() ? new OpenFlags(2 | 0x40 | 0x80000, 11)
            : OperatingSystem.IsMacOS() ? new OpenFlags(2 | 0x200 | 0x1000000, 35)
            : null;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport("libc", SetLastError = true)] public static extern int ftruncate(int fd, long length);
        [DllImport("libc", SetLastError = true)] public static extern long pwrite(int fd, byte[] buffer, long count, long offset);
        [DllImport("libc", SetLastError = true)] public static extern long pread(int fd, byte[] buffer, long count, long offset);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
