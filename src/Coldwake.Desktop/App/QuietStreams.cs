using System.Runtime.InteropServices;

namespace Coldwake.Desktop;

/// <summary>
/// Runs a native call with the process's standard output and error pointed at nothing. The sound
/// library probes every device it knows of when it starts and the system's audio layer prints a
/// page of complaints for each one it cannot open; none of that is the player's business.
/// </summary>
internal static partial class QuietStreams
{
    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS()) { call(); return; }
        Console.Out.Flush();
        Console.Error.Flush();
        int sink = -1, savedOut = -1, savedErr = -1;
        try
        {
            sink = open("/dev/null", 1 /* O_WRONLY */);
            if (sink >= 0)
            {
                savedOut = dup(1);
                savedErr = dup(2);
                if (savedOut >= 0) dup2(sink, 1);
                if (savedErr >= 0) dup2(sink, 2);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { sink = -1; }
        try { call(); }
        finally
        {
            if (savedOut >= 0) { dup2(savedOut, 1); close(savedOut); }
            if (savedErr >= 0) { dup2(savedErr, 2); close(savedErr); }
            if (sink >= 0) close(sink);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc")]
    private static partial int dup(int fd);
    [LibraryImport("libc")]
    private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc")]
    private static partial int close(int fd);
}
