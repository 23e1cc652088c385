using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop;

/// <summary>Every log line to the error stream, so standard output carries only the run's result line.</summary>
public sealed class StderrLogSink(TextWriter? writer = null) : ILogSink
{
    public void Write(LogLevel level, string line) => (writer ?? Console.Error).WriteLine(line);
}
