namespace MintleSniper.Platform.Logging;

public enum LogLevel
{
    Normal,
    Warning,
    Error,

    /// <summary>Lines for whoever is tracing the game; the desktop log keeps them only when asked.</summary>
    Debug,
}

/// <summary>The engine log: three levels and a debug level, one line per message.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Log(this ILog log, string message) => log.Write(LogLevel.Normal, message);

    public static void LogWarning(this ILog log, string message) => log.Write(LogLevel.Warning, message);

    public static void LogError(this ILog log, string message) => log.Write(LogLevel.Error, message);

    public static void LogDebug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
}
