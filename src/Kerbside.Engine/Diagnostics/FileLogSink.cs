using System.Text;

namespace Kerbside.Engine.Diagnostics;

/// <summary>
/// Appends plain UTF-8 lines to <c>kerbside.log</c> in the data folder, flushing each line so a
/// crash keeps everything written before it. At open, and whenever the file passes
/// <see cref="MaxBytes"/>, the files move down one (<c>kerbside.log</c> becomes <c>kerbside.log.1</c>,
/// <c>.1</c> becomes <c>.2</c>, up to <see cref="KeptFiles"/>), so a run that logs without end
/// cannot fill the disk. Files it creates are readable by their owner only. Any IO failure
/// switches the sink off instead of throwing: a broken log must not take the game down.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "kerbside.log";
    public const string PreviousFileName = "kerbside.log.1";

    /// <summary>Size at which the current file is moved down and a new one started.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>Older files kept beside the current one.</summary>
    public const int KeptFiles = 3;

    private readonly long maxBytes;
    private long written;

    private readonly Lock gate = new();
    private StreamWriter? writer;

    /// <summary>
    /// Creates the folder if needed, keeps the previous log as <c>kerbside.log.1</c> and starts a
    /// new <c>kerbside.log</c>. Called once at start-up. Never throws for IO reasons; check
    /// <see cref="IsEnabled"/> and <see cref="DisabledReason"/> afterwards.
    /// </summary>
    public FileLogSink(string dataFolder)
        : this(dataFolder, MaxBytes)
    {
    }

    /// <summary>As the public constructor, with the size cap given; lets tests rotate small files.</summary>
    internal FileLogSink(string dataFolder, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        this.maxBytes = maxBytes;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            Kerbside.Engine.Storage.DataFolder.Create(dataFolder);
            Rotate();
            writer = OpenFile();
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
        maxBytes = long.MaxValue;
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
                if (written > 0 && written + line.Length + 1 > maxBytes)
                {
                    writer.Dispose();
                    writer = null;
                    Rotate();
                    writer = OpenFile();
                }

                writer.WriteLine(line);
                written += line.Length + 1;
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

    private StreamWriter OpenFile()
    {
        // Append, not truncate: if rotation failed, one file holding two runs beats losing the
        // previous run's lines. FileShare.Read lets a player tail the log while the game runs.
        var stream = Kerbside.Engine.Storage.DataFolder.OpenPrivate(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        written = stream.Length;
        return CreateWriter(stream);
    }

    private void Rotate()
    {
        try
        {
            for (int n = KeptFiles - 1; n >= 0; n--)
            {
                string from = n == 0 ? FilePath : $"{FilePath}.{n}";
                if (File.Exists(from))
                {
                    File.Move(from, $"{FilePath}.{n + 1}", overwrite: true);
                }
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
