/*
 * Passes engine console lines to a destination: one sink filters by level and prints, the other
 * collects lines in a list that can be searched.
 */
namespace Quillmoor.Engine;

/// <summary>
/// Ordered from least to most severe, because ConsoleLogSink drops levels that compare below its
/// minimum: with Warning set, only Info is dropped.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where the engine console writes.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message);
    }
}

/// <summary>Keeps every line; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>
    /// Held while adding and searching, so a search never walks the list during a write.
    /// </summary>
    private readonly object m_gate = new();
    public List<(LogLevel level, string message)> Lines { get; } = new();

    public void Write(LogLevel level, string message)
    {
        lock (m_gate) Lines.Add((level, message));
    }

    /// <summary>
    /// Case-sensitive, and looks at message text only, without the level.
    /// </summary>
    public bool Contains(string fragment)
    {
        lock (m_gate) return Lines.Exists(l => l.message.Contains(fragment, StringComparison.Ordinal));
    }
}
