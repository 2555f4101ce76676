using Microsoft.Extensions.Logging;

namespace MintleSniper.Services.Hosting;

/// <summary>Hands ASP.NET's own warnings and errors to the host's log callback, one line each.</summary>
internal sealed class CallbackLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class CallbackLogger(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // The exception's type only: its message may quote a request.
                var cause = exception is null ? "" : $" ({exception.GetType().Name})";
                log($"{logLevel} {category}: {formatter(state, null)}{cause}");
            }
        }
    }
}
