using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop;

/// <summary>
/// Keeps a log file's lines back until its first line is known, so the file opens with the
/// version, system, GL renderer and audio state even though the renderer and the audio device
/// are only known once the window is up, after the store and raylib may already have logged.
/// </summary>
public sealed class HeadlineFirstSink : ILogSink
{
    private readonly ILogSink inner;
    private readonly Lock gate = new();
    private List<(LogLevel Level, string Line)>? held = [];

    public HeadlineFirstSink(ILogSink inner) => this.inner = inner;

    /// <summary>True once the first line has been written.</summary>
    public bool Released
    {
        get
        {
            lock (gate)
            {
                return held is null;
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (held is null)
            {
                inner.Write(level, line);
            }
            else
            {
                held.Add((level, line));
            }
        }
    }

    /// <summary>Writes <paramref name="headline"/>, then every line held so far; later lines pass
    /// straight through. Only the first call writes anything.</summary>
    public void Release(string headline)
    {
        lock (gate)
        {
            if (held is null)
            {
                return;
            }

            inner.Write(LogLevel.Info, headline);
            foreach (var (level, line) in held)
            {
                inner.Write(level, line);
            }

            held = null;
        }
    }
}
