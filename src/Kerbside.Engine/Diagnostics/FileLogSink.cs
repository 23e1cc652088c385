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
            Rotate();

            // Append, not truncate: if rotation failed, one file holding two runs beats losing the
            // previous run's lines. FileShare.Read lets a player tail the log while the game runs.
            writer = CreateWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DisabledReason = e.Message;
        }
    }

    /// <summary>Writes to <paramref name="stream"/> instead of a file; lets tests supply a failing stream.</summary>
    internal FileLogSink(Stream stream, string filePath)
    {
        FilePath = filePath;
        writer = CreateWriter(stream);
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

    private void Rotate()
    {
        try
        {
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, Path.Combine(Path.GetDirectoryName(FilePath)!, PreviousFileName), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep going: a log without rotation is still a log.
        }
    }

    private static StreamWriter CreateWriter(Stream stream) =>
        new(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };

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
