namespace Coldwake.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostic log. <see cref="Enabled"/> is the application-wide switch: when off, lines are dropped.
/// Lines go to standard error and to any listeners (tests capture them).
/// </summary>
public static class Log
{
    private static readonly object gate = new();

    /// <summary>The running game's switch (<see cref="ApplicationState.LogEnabled"/>); with no runtime the log is on.</summary>
    public static bool Enabled
    {
        get => !GameRuntime.HasCurrent || GameRuntime.Current.Application.LogEnabled;
        set { if (GameRuntime.HasCurrent) GameRuntime.Current.Application.LogEnabled = value; }
    }

    /// <summary>Receives every line that is not dropped.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>
    /// Every exception handed to <see cref="Exception"/>, even while the log is switched off, so a
    /// front end or test can still tell that something failed.
    /// </summary>
    public static event Action<Exception, string>? ExceptionRaised;

    /// <summary>Writes lines to standard error as well as to listeners.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether a line written now would go anywhere; hot paths check it before building one.</summary>
    public static bool Wanted => Enabled && (ToConsole || Written != null);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context)
    {
        ExceptionRaised?.Invoke(e, context);
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        if (ToConsole)
        {
            lock (gate) Console.Error.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "[info] " } + message);
        }
        Written?.Invoke(level, message);
    }
}
