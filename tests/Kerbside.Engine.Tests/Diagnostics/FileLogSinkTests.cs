/*
 * Runs FileLogSink against real temporary folders and against a stream that refuses writes,
 * checking what reaches the disk and how the sink behaves when it cannot write. Three tests give
 * it a folder path and the last gives it an open stream. DebugLog stands in front of the sink only
 * in the first test; the others call the sink's Write directly.
 */
using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Diagnostics;

public class FileLogSinkTests
{
    [Fact]
    public void LinesArePlainUtf8AndOnDiskBeforeDispose()
    {
        using var folder = new TempFolder();
        using var sink = new FileLogSink(folder.File("data"));
        var log = new DebugLog(sink);

        log.Write("pak");
        log.Warning("Łódź depot");
        log.Error("kmkm");

        // Read while the sink is still open: what a crash at this point would leave behind.
        using var reader = new FileStream(sink.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[reader.Length];
        reader.ReadExactly(bytes);
        // Bytes are compared, not text, so a byte-order mark, a level prefix or another encoding
        // would all show up. Ł, ó and ź take two bytes each in UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes($"pak{Environment.NewLine}Łódź depot{Environment.NewLine}kmkm{Environment.NewLine}"), bytes);
        Assert.True(sink.IsEnabled);
    }

    [Fact]
    public void OpeningKeepsOnlyThePreviousRun()
    {
        using var folder = new TempFolder();
        foreach (var run in new[] { "run 1", "run 2", "run 3" })
        {
            // The using ends with each pass, so one run's file is closed before the next run
            // opens.
            using var sink = new FileLogSink(folder.Path);
            sink.Write(LogLevel.Info, run);
        }

        Assert.Equal(["run 3"], File.ReadAllLines(folder.File(FileLogSink.FileName)));
        Assert.Equal(["run 2"], File.ReadAllLines(folder.File(FileLogSink.PreviousFileName)));
    }

    [Fact]
    public void UnusableFolderDisablesTheSinkInsteadOfThrowing()
    {
        using var folder = new TempFolder();
        var notAFolder = folder.File("data");
        File.WriteAllText(notAFolder, "");

        using var sink = new FileLogSink(notAFolder);
        sink.Write(LogLevel.Error, "lost");

        Assert.False(sink.IsEnabled);
        Assert.NotNull(sink.DisabledReason);
    }

    [Fact]
    public void WriteErrorDisablesTheSinkInsteadOfThrowing()
    {
        var stream = new FailingStream();
        using var sink = new FileLogSink(stream, "kerbside.log");

        sink.Write(LogLevel.Info, "first");
        sink.Write(LogLevel.Info, "second");

        Assert.False(sink.IsEnabled);
        Assert.Equal("disk gone", sink.DisabledReason);
        // Two lines were written but only one reached the stream: after the first failure the sink
        // leaves it alone.
        Assert.Equal(1, stream.Writes);
    }

    private sealed class FailingStream : MemoryStream
    {
        public int Writes { get; private set; }

        /// <summary>
        /// Both overloads fail, whichever one the sink's writer ends up calling.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Fail();

        public override void Write(ReadOnlySpan<byte> buffer) => Fail();

        private void Fail()
        {
            Writes++;
            throw new IOException("disk gone");
        }
    }
}
