using System.Text;

namespace Kerbside.Engine.Diagnostics;

/// <summary>
/// Appends plain UTF-8 lines to <c>kerbside.log</c> in the data folder, flushing each line so a
/// crash keeps everything written before it. At open the previous run's file becomes
/// <c>kerbside.log.1</c>. Any IO failure switches the sink off instead of throwing: a broken log
/// must not take the game down.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "kerbside.log";
    public const string PreviousFileName = "kerbside.log.1";

    private readonly Lock gate = new();
    private StreamWriter? writer;

    /// <summary>
    /// Creates the folder if needed, keeps the previous log as <c>kerbside.log.1</c> and starts a
    /// new <c>kerbside.log</c>. Called once at start-up. Never throws for IO reasons; check
    /// <see cref="IsEnabled"/> and <see cref="DisabledReason"/> afterwards.
    /// </summary>
    public FileLogSink(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            var previous = Path.Combine(Path.GetDirectoryName(FilePath)!, PreviousFileName);
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, previous, overwrite: true);
            }

            // Append rather than truncate: if the move above was impossible, losing the old run's
            // lines would be worse than one file holding two runs. FileShare.Read lets a player tail it.
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DisabledReason = e.Message;
        }
    }

    /// <summary>Full path of the current log file.</summary>
    public string FilePath { get; }

    /// <summary>False once an IO error (or Dispose) has switched the sink off.</summary>
    public bool IsEnabled
    {
        get
        {
            lock (gate)
            {
                return writer is not null;
            }
        }
    }

    /// <summary>Why the sink switched itself off, or null while it works (or after a plain Dispose).</summary>
    public string? DisabledReason { get; private set; }

    /// <summary>Writes the line as is, without level or timestamp. Never throws.</summary>
    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }

            try
            {
                // AutoFlush hands each line to the OS, which keeps it through a process crash;
                // no fsync, since the log is for diagnosing crashes rather than surviving power cuts.
                writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                DisabledReason = e.Message;
                CloseQuietly();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            CloseQuietly();
        }
    }

    private void CloseQuietly()
    {
        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (IOException)
        {
            // Dispose flushes; a disk that failed the flush has nothing more to give us.
        }
    }
}
