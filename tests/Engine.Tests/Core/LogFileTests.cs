/*
 * Checks how Debug treats its log file, first on a stream that rejects every write and then on a
 * real file in a temporary folder. Debug's settings, writer and callbacks are static, so each test
 * saves what it changes and restores it in a finally block. The order matters: the writer or file
 * is set first, entries are logged next, and CloseLogFile ends the run.
 */
namespace Rotmarch.Engine.Tests.Core;

public class LogFileTests
{
    /// <summary>A disk with no room left: every write and flush fails.</summary>
    private sealed class FullDisk : Stream
    {
        /// <summary>
        /// Counts attempts, not successes, as it goes up before the throw.
        /// </summary>
        public int Writes;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() => throw new IOException("No space left on device");
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void AFullDiskStopsTheFileWithOneConsoleLineAndNothingElseFails()
    {
        var disk = new FullDisk();
        var console = new StringWriter();
        var oldError = Console.Error;
        var wasEnabled = Debug.ConsoleEnabled;
        var received = new List<string>();
        Debug.LogCallback cb = (c, _, _) => received.Add(c);
        // Ordinary entries stay off the console, so whatever the captured error stream holds is
        // Debug's own notice of the failure.
        Debug.ConsoleEnabled = false;
        Console.SetError(console);
        Debug.logMessageReceived += cb;
        try
        {
            // The StreamWriter buffers text, so the disk sees a write only when the buffer is
            // flushed.
            Debug.SetLogWriter(new StreamWriter(disk));
            Debug.Log("the first line");
            Debug.LogError("first error");
            Debug.LogWarning("after the failure");
            Debug.LogException(new InvalidOperationException("later"));
            Debug.CloseLogFile();
        }
        finally
        {
            Debug.logMessageReceived -= cb;
            Console.SetError(oldError);
            Debug.ConsoleEnabled = wasEnabled;
            // Repeats the close for the case where the body threw early, so it must be harmless
            // when the file is already closed.
            Debug.CloseLogFile();
        }
        // One attempt for four entries and a close: after the first failure the writer is given up
        // and never tried again.
        Assert.Equal(1, disk.Writes);
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Debug: the log file cannot be written (No space left on device); the log goes on to the console only", Assert.Single(lines));
        // Listeners get every entry, including those logged after the file was lost.
        Assert.Equal(new[] { "the first line", "first error", "after the failure", "InvalidOperationException: later" }, received);
    }

    [Fact]
    public void Every_entry_is_in_the_file_as_soon_as_it_is_logged_whatever_its_kind()
    {
        var dir = Directory.CreateTempSubdirectory("rotmarch-logfile-").FullName;
        var wasEnabled = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        try
        {
            Debug.OpenLogFile(dir);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "logs")));
            string Read()
            {
                // Debug still has the file open for writing, so the reader must share write access
                // or the open can be refused.
                using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(s).ReadToEnd();
            }
            // a run killed now keeps each of these to its last character, a short plain line above all
            Debug.Log("a plain line");
            // Read back before any close, so an entry still sitting in a buffer would fail here.
            Assert.EndsWith("a plain line" + Environment.NewLine, Read(), StringComparison.Ordinal);
            Debug.LogWarning("a warning");
            Assert.EndsWith("[warning] a warning" + Environment.NewLine, Read(), StringComparison.Ordinal);
            Debug.LogException(new InvalidOperationException("thrown"));
            // The heading line is followed by the exception's full text, which may run on, hence
            // Contains rather than EndsWith.
            Assert.Contains("[exception] InvalidOperationException: thrown" + Environment.NewLine + "System.InvalidOperationException: thrown", Read(), StringComparison.Ordinal);
            // The closing text goes in as a line of its own, without a kind in brackets.
            Debug.CloseLogFile("the end");
            Assert.EndsWith(Environment.NewLine + "the end" + Environment.NewLine, Read(), StringComparison.Ordinal);
        }
        finally
        {
            // Closed before the folder is deleted, since an open file can block the deletion.
            Debug.CloseLogFile();
            Debug.ConsoleEnabled = wasEnabled;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
