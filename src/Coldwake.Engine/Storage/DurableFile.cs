using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Coldwake.Engine;

/// <summary>
/// Files that survive a crash or a power cut at any moment, and reads that cannot be turned against
/// the game. A write goes to a fresh temporary file in the same folder (created exclusively, so
/// nothing planted at its name is followed), is flushed to disk, renamed over the target, and the
/// folder is flushed so the rename itself is durable: at every instant the target holds either the
/// old or the new bytes. Optionally the old bytes are kept beside it as a backup first. Reads accept
/// only regular files below a size limit: a link, a pipe or a device in the file's place is refused
/// instead of hanging the game or filling its memory.
/// </summary>
public static class DurableFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    /// <summary>Called at each step of a write ("before:rename", "after:flush", ...); tests throw from it to simulate a crash there.</summary>
    internal static Action<string>? FaultInjector;

    /// <summary>Tests name the first temporary file tried, to plant something there beforehand.</summary>
    internal static string? FirstTempName;

    private static long flushTicks;

    /// <summary>Stopwatch ticks spent waiting for the disk (file and folder flushes) since the process started.</summary>
    public static long FlushTicks => Interlocked.Read(ref flushTicks);

    /// <summary>Whether writes wait for the disk. Only benchmarks switch it off, to time the rest apart.</summary>
    public static bool FlushToDisk { get; set; } = true;

    /// <summary>The backup kept beside <paramref name="path"/>.</summary>
    public static string BackupPath(string path) => path + BackupSuffix;

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/> bytes. Returns false when there is
    /// no such file; throws <see cref="IOException"/> when something else stands there or it is too big.
    /// </summary>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException($"'{info.Name}' is a link, not a file");
        if (!info.Exists)
        {
            if (Directory.Exists(path)) throw new IOException($"'{info.Name}' is a folder, not a file");
            return false;
        }
        using var stream = OpenForRead(path);
        if (!stream.CanSeek) throw new IOException($"'{info.Name}' is not a regular file");
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(info.Length + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new IOException($"'{info.Name}' is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"'{info.Name}' is larger than {maxBytes} bytes");
        Array.Resize(ref buffer, total);
        bytes = buffer;
        return true;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically and durably. With
    /// <paramref name="keepBackup"/>, the bytes it held before are kept in <see cref="BackupPath"/>
    /// when <paramref name="isSound"/> accepts them (a damaged file never replaces a sound backup).
    /// Throws on failure; the target then still holds its old bytes.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false, Func<byte[], bool>? isSound = null, int maxBackupBytes = 1 << 20)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        if (keepBackup)
        {
            byte[]? old = null;
            try { if (TryRead(full, maxBackupBytes, out var b)) old = b; }
            catch (IOException) { } // nothing sound to keep
            if (old != null && (isSound == null || isSound(old)))
                ReplaceWith(BackupPath(full), folder, old, "backup");
        }
        ReplaceWith(full, folder, bytes, "");
        FlushFolder(folder);
        Step("after:folder");
    }

    /// <summary>Writes a temporary file next to <paramref name="target"/>, flushes it and renames it over the target.</summary>
    private static void ReplaceWith(string target, string folder, ReadOnlySpan<byte> bytes, string what)
    {
        string prefix = what.Length > 0 ? what + "." : "";
        string temp = CreateTemp(target, folder, out var stream);
        try
        {
            using (stream)
            {
                Step("before:" + prefix + "write");
                stream.Write(bytes);
                Step("after:" + prefix + "write");
                Step("before:" + prefix + "flush");
                if (FlushToDisk)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    stream.Flush(flushToDisk: true);
                    Interlocked.Add(ref flushTicks, Stopwatch.GetTimestamp() - t0);
                }
                else stream.Flush();
                Step("after:" + prefix + "flush");
            }
            Step("before:" + prefix + "rename");
            File.Move(temp, target, overwrite: true);
            Step("after:" + prefix + "rename");
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A new file with a random name beside the target, created exclusively and readable by the user only.</summary>
    private static string CreateTemp(string target, string folder, out FileStream stream)
    {
        string name = "." + Path.GetFileName(target) + ".";
        for (int attempt = 0; ; attempt++)
        {
            string temp = attempt == 0 && FirstTempName != null ? Path.Combine(folder, FirstTempName)
                : Path.Combine(folder, name + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + TempSuffix);
            Step("before:" + "create");
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                stream = new FileStream(temp, options);
                return temp;
            }
            catch (IOException) when (attempt < 8 && (File.Exists(temp) || Directory.Exists(temp) || new FileInfo(temp).LinkTarget != null))
            {
                // Something already stands at that name (planted or left over): never open it, take another.
            }
        }
    }

    /// <summary>
    /// Removes temporary files that a killed run left in <paramref name="folder"/>. Only names this
    /// class makes are touched; a link among them is removed itself, never followed.
    /// </summary>
    public static int CleanStale(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var f in Directory.EnumerateFileSystemEntries(folder, "." + "*" + TempSuffix))
            {
                if (Directory.Exists(f) && new FileInfo(f).LinkTarget == null) continue;
                if (TryDelete(f)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void Step(string step) => FaultInjector?.Invoke(step);

    // ---- platform ----

    private static FileStream OpenForRead(string path)
    {
        // A pipe opened for reading blocks until a writer comes; opening without blocking lets the
        // seekability test below refuse it instead. Regular files read the same either way.
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 // O_NONBLOCK | O_CLOEXEC
            : OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : -1;
        if (flags >= 0)
        {
            int fd = Native.open(path, flags);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 2) throw new FileNotFoundException("no such file", Path.GetFileName(path));
                throw new IOException($"cannot open '{Path.GetFileName(path)}' (error {errno})");
            }
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
    }

    /// <summary>Makes a rename in <paramref name="folder"/> durable: the folder's own entry list is flushed.</summary>
    private static void FlushFolder(string folder)
    {
        Step("before:folder");
        if (!FlushToDisk || OperatingSystem.IsWindows()) return; // Windows flushes renames with the file
        long t0 = Stopwatch.GetTimestamp();
        int fd = Native.open(folder, 0); // O_RDONLY
        if (fd >= 0)
        {
            Native.fsync(fd);
            Native.close(fd);
        }
        Interlocked.Add(ref flushTicks, Stopwatch.GetTimestamp() - t0);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
