namespace Kerbside.Engine.Diagnostics;

/// <summary>Where log lines end up: the console, a file in the data folder, a list a test reads.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's debug log: plain lines without timestamps or levels in the text. Error lines are
/// counted so a run can report how many it logged. Not thread-safe by design except for
/// <see cref="Write"/> from loader threads, which is serialised.
/// </summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = [];
    private readonly Lock gate = new();
    private int errorCount;

    public DebugLog(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    /// <summary>Error lines written since the log was made.</summary>
    public int ErrorCount => Volatile.Read(ref errorCount);

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    /// <summary>A plain line, as the game's scripts write them ("pak", "kmkm").</summary>
    public void Write(string line) => Emit(LogLevel.Info, line);

    public void Warning(string line) => Emit(LogLevel.Warning, line);

    public void Error(string line)
    {
        Interlocked.Increment(ref errorCount);
        Emit(LogLevel.Error, line);
    }

    private void Emit(LogLevel level, string line)
    {
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                sink.Write(level, line);
            }
        }
    }
}
