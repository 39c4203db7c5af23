using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Strikeclock.Engine;

/// <summary>
/// One game per data folder: an advisory lock on a file in the folder, held while the game runs. The system lets it
/// go when the process ends, however it ends, so a crash never leaves the folder locked. The holder's process id is
/// written in the file so that a second copy can say who has it. A folder deleted under the running game takes its
/// lock file with it: <see cref="Check"/> finds that out and makes both again before a second copy can take them.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "strikeclock.lock";

    /// <summary>What <see cref="Check"/> found.</summary>
    public enum State
    {
        /// <summary>The lock file is the one this holder wrote.</summary>
        Held,
        /// <summary>The folder or its lock file was gone: both are made again and locked.</summary>
        MadeAgain,
        /// <summary>The folder was gone and cannot be made again for now.</summary>
        Missing,
        /// <summary>Another copy has taken the folder since it was deleted: it is never this holder's again.</summary>
        Lost,
    }

    // Tells two holders in one process apart (tests hold several).
    private static int _takes;

    private int _fd = -1;
    private FileStream? _stream;
    private byte[] _owner = [];
    private readonly byte[] _read = new byte[64];
    private string? _lost;

    private DataFolderLock() { }

    public string Folder { get; private init; } = "";
    public string Path { get; private init; } = "";

    /// <summary>Takes the folder's lock; null and the reason when another process holds it or the file cannot be opened.</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem) => TryTake(folder, out problem, out _);

    /// <summary>
    /// Takes the folder's lock; null and the reason when it cannot be. <paramref name="inUse"/> tells a folder held
    /// by another copy from one the game cannot write (read-only, immutable, ...), where the reason is that alone.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem, out bool inUse)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        inUse = false;
        // A folder that takes no new file could hold the lock (a file left from before) but never a save.
        problem = WriteCheck.FolderProblem(folder);
        if (problem != null) return null;
        if (Posix.Flags() is not { } flags)
        {
            // Elsewhere the system's share modes do the same.
            try
            {
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                var taken = new DataFolderLock { _stream = fs, Folder = folder, Path = path };
                taken.WriteOwner();
                return taken;
            }
            catch (IOException) { inUse = true; problem = $"another copy of the game is using it ({path} is locked)"; return null; }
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
            var owner = ReadOwner(fd, new byte[64]);
            Posix.close(fd);
            inUse = errno == flags.WouldBlock;
            problem = inUse
                ? $"another copy of the game{(owner != null ? " (process " + owner + ")" : "")} is using it and holds {path}"
                : $"{path} cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}";
            return null;
        }
        var held = new DataFolderLock { _fd = fd, Folder = folder, Path = path };
        held.WriteOwner();
        return held;
    }

    /// <summary>
    /// Makes sure the lock file in the folder is still the one this holder wrote. A folder (or lock file) deleted
    /// while the game runs is made again and locked at once, so a copy started later is refused. A lock file written
    /// by anyone else means another copy has had the folder since: the lock is lost for good (the problem says who),
    /// and the caller must write nothing more there. Cheap enough to run every second: one open, read and close.
    /// </summary>
    public State Check(out string? problem)
    {
        problem = _lost;
        if (_lost != null) return State.Lost;
        // Where share modes stand in, the open file keeps the file and its folder from being deleted.
        if (_stream != null || Posix.Flags() is not { } flags) return State.Held;

        int fd = Posix.open(Path, flags.ReadWrite, 0);
        if (fd >= 0)
        {
            bool ours = Posix.pread(fd, _read, _read.Length, 0) == _owner.Length && _read.AsSpan(0, _owner.Length).SequenceEqual(_owner);
            if (ours) { Posix.close(fd); return State.Held; }
            var owner = ReadOwner(fd, _read);
            Posix.close(fd);
            return Lose(owner, out problem);
        }
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {Folder} was deleted while the game ran and cannot be made again: {e.Message}";
            return State.Missing;
        }
        fd = Posix.open(Path, flags.ReadWriteCreate, 0b110_100_100);
        if (fd < 0)
        {
            problem = $"the data folder {Folder} was deleted while the game ran and {Path} cannot be made again: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
            return State.Missing;
        }
        // A copy started since the deletion may have made the file a moment ago and hold it.
        if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0)
        {
            var owner = ReadOwner(fd, _read);
            Posix.close(fd);
            return Lose(owner, out problem);
        }
        Posix.close(_fd);
        _fd = fd;
        WriteOwner();
        return State.MadeAgain;
    }

    private State Lose(string? owner, out string problem)
    {
        problem = _lost = $"the data folder {Folder} was deleted while the game ran, and another copy of the game"
                          + (owner != null ? " (process " + owner + ")" : "") + " has taken it since";
        return State.Lost;
    }

    private void WriteOwner()
    {
        int take = Interlocked.Increment(ref _takes);
        _owner = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n" + take.ToString(CultureInfo.InvariantCulture) + "\n");
        if (_stream != null)
        {
            _stream.SetLength(0);
            _stream.Write(_owner);
            _stream.Flush();
            return;
        }
        Posix.ftruncate(_fd, 0);
        Posix.pwrite(_fd, _owner, _owner.Length, 0);
    }

    /// <summary>The process id on the file's first line, or null.</summary>
    private static string? ReadOwner(int fd, byte[] buffer)
    {
        long n = Posix.pread(fd, buffer, buffer.Length, 0);
        if (n <= 0) return null;
        var text = Encoding.ASCII.GetString(buffer, 0, (int)n);
        int end = text.IndexOf('\n');
        if (end >= 0) text = text[..end];
        text = text.Trim();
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

        public readonly record struct OpenFlags(int ReadWrite, int ReadWriteCreate, int WouldBlock);

        /// <summary>O_RDWR | O_CLOEXEC (a browser started by the game must not inherit the lock), with O_CREAT, and EWOULDBLOCK; null off Linux and macOS.</summary>
        public static OpenFlags? Flags() =>
            OperatingSystem.IsLinux() ? new OpenFlags(2 | 0x80000, 2 | 0x40 | 0x80000, 11)
            : OperatingSystem.IsMacOS() ? new OpenFlags(2 | 0x1000000, 2 | 0x200 | 0x1000000, 35)
            : null;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport("libc", SetLastError = true)] public static extern int ftruncate(int fd, long length);
        [DllImport("libc", SetLastError = true)] public static extern long pwrite(int fd, byte[] buffer, long count, long offset);
        [DllImport("libc", SetLastError = true)] public static extern long pread(int fd, byte[] buffer, long count, long offset);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
