namespace Uwolnij.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where the runtime's messages and the exceptions of components and tasks go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, Exception? exception = null);
}

/// <summary>Writes to standard error; the default sink.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        if (level < MinimumLevel) return;
        Console.Error.WriteLine(exception is null ? $"[{level}] {message}" : $"[{level}] {message}: {exception}");
    }
}
