/*
 * Runs the file log sink against real files in a temporary folder and checks what is left on disk.
 * Rolling at the size cap is tested with plain files; a full, a stuck and a broken disk are played
 * by three nested streams, handed in through the constructor's function that opens a path. Each of
 * them wraps a real FileStream and closes it, so the bytes let through can be read back
 * afterwards. The sink writes on a thread of its own, so a test must dispose or flush it before it
 * reads the files.
 */
using App.Hosting;
using Engine.Diagnostics;

namespace App.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Small enough to roll many times: the message of the first test is 42 bytes in UTF-8, so its
    /// 2000 lines come to at least 84,000 bytes, over twenty caps.
    /// </summary>
    private const long Cap = 4096;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_long_run_keeps_at_most_the_last_two_files_of_the_cap_and_the_newest_line_in_the_current_one()
    {
        using (var sink = new FileLogSink(temp.Path, TimeProvider.System, Cap))
            for (var i = 0; i < 2000; i++) sink.Write(LogLevel.Information, $"line {i:0000} with a Czech word: žluťoučký");

        Assert.Equal([FileLogSink.OldFileName, FileLogSink.FileName], temp.Files());
        // The 200 bytes of slack leave room for the line that crosses the cap, since a line is not
        // split between files; the lower bound of 1 rules out an empty file.
        foreach (var file in temp.Files()) Assert.InRange(new FileInfo(temp.File(file)).Length, 1, Cap + 200);
        Assert.EndsWith("line 1999 with a Czech word: žluťoučký", File.ReadAllLines(temp.File(FileLogSink.FileName))[^1], StringComparison.Ordinal);
        var old = File.ReadAllLines(temp.File(FileLogSink.OldFileName));
        var current = File.ReadAllLines(temp.File(FileLogSink.FileName));
        // No line is lost between the two files: the old one ends right before the current one begins.
        Assert.Equal(Number(old[^1]) + 1, Number(current[0]));
    }

    [Fact]
    public void A_file_already_at_the_cap_is_moved_aside_when_the_next_run_opens_it()
    {
        // ASCII text written without a byte order mark, so the file is exactly 4096 bytes: the
        // boundary itself must already count as full.
        File.WriteAllText(temp.File(FileLogSink.FileName), new string('x', (int)Cap));

        using (var sink = new FileLogSink(temp.Path, TimeProvider.System, Cap)) sink.Write(LogLevel.Warning, "fresh");

        // An unchanged length shows that the new line went to a fresh file and was not appended
        // before the move.
        Assert.Equal(Cap, new FileInfo(temp.File(FileLogSink.OldFileName)).Length);
        Assert.EndsWith("[warning] fresh", Assert.Single(File.ReadAllLines(temp.File(FileLogSink.FileName))), StringComparison.Ordinal);
    }

    [Fact]
    public void A_disk_that_fills_up_stops_the_file_log_at_the_last_whole_line_and_never_throws()
    {
        var sink = new FileLogSink(temp.Path, TimeProvider.System, Cap, path => new FullDisk(File.Open(path, FileMode.Append), 300));
        for (var i = 0; i < 200; i++) sink.Write(LogLevel.Information, $"line {i:000}");
        sink.Dispose();
        // A write after disposal must be ignored without an exception, and the checks below show
        // that it leaves no trace in the file.
        sink.Write(LogLevel.Error, "after the end");

        // Reading works although closing the full disk throws, because FullDisk releases its file
        // in a finally block.
        var kept = File.ReadAllLines(temp.File(FileLogSink.FileName));
        Assert.InRange(kept.Length, 3, 10);
        Assert.All(kept, l => Assert.Matches(@"\[info\] line \d{3}$", l));
    }

    [Fact]
    public void While_the_disk_is_stuck_the_caller_goes_on_and_the_lines_reach_the_file_in_order_with_the_count_of_those_left_out()
    {
        var caller = Environment.CurrentManagedThreadId;
        StuckDisk? disk = null;
        // The cap of 100 MB keeps the sink from rolling: a second opening would replace disk with
        // a new, still blocked stream and split the lines over two files.
        var sink = new FileLogSink(temp.Path, TimeProvider.System, 100 * 1024 * 1024, path => disk = new StuckDisk(File.Open(path, FileMode.Append), caller));
        sink.Write(LogLevel.Information, "line 00000");
        // The writer is at the disk with the first line: the rest waits in the queue, as far as it holds.
        Assert.True(disk!.Entered.Wait(TimeSpan.FromMinutes(1)));
        var given = FileLogSink.QueueLimit + 51;
        for (var i = 1; i < given; i++) sink.Write(LogLevel.Information, $"line {i:00000}");

        // With a zero timeout Flush only reports that lines are still waiting; the caller must not
        // be held up by the stuck disk.
        Assert.False(sink.Flush(TimeSpan.Zero));
        Assert.False(disk.CallerWrote);
        disk.Free();
        Assert.True(sink.Flush(TimeSpan.FromMinutes(1)));
        sink.Write(LogLevel.Information, "line 99999 after the disk came back");
        sink.Dispose();

        var lines = File.ReadAllLines(temp.File(FileLogSink.FileName));
        // The last two lines, the warning and the line written after the recovery, are cut off
        // before the five-digit numbers are read.
        var kept = lines[..^2].Select(l => int.Parse(l.AsSpan(l.IndexOf("line ", StringComparison.Ordinal) + 5, 5), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // An unbroken run from 0 to QueueLimit means that the newest lines are left out when the
        // queue is full, not the oldest.
        Assert.Equal(Enumerable.Range(0, kept.Count), kept);
        Assert.Equal(1 + FileLogSink.QueueLimit, kept.Count);
        Assert.EndsWith("[warning] 50 log line(s) were left out here: the disk did not keep up.", lines[^2], StringComparison.Ordinal);
        Assert.EndsWith("line 99999 after the disk came back", lines[^1], StringComparison.Ordinal);
        Assert.False(disk.CallerWrote);
    }

    [Fact]
    public void A_file_that_fails_as_no_disk_does_ends_the_file_log_without_ending_the_program()
    {
        // Append mode creates the file on opening, so the length of 0 checked at the end means
        // that it exists but no byte got through.
        var sink = new FileLogSink(temp.Path, TimeProvider.System, Cap, path => new Refusing(File.Open(path, FileMode.Append)));
        sink.Write(LogLevel.Information, "never written");

        // Had the writer thread let the fault through, the process would have ended here.
        Assert.True(sink.Flush(TimeSpan.FromMinutes(1)));
        sink.Write(LogLevel.Information, "dropped");
        Assert.True(sink.Flush(TimeSpan.FromMinutes(1)));
        sink.Dispose();
        Assert.Equal(0, new FileInfo(temp.File(FileLogSink.FileName)).Length);
    }

    /// <summary>
    /// Throws an InvalidOperationException on writing, which a handler for IOException alone would
    /// not catch.
    /// </summary>
    private sealed class Refusing(FileStream file) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new InvalidOperationException("the stream is in a state no file is in");
        public override void Flush() => file.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }

    // A disk that takes no write until it is freed; a write from the caller's thread is noted and let through, so that a
    // sink writing there fails the test at once instead of waiting.
    private sealed class StuckDisk(FileStream file, int caller) : Stream
    {
        /// <summary>
        /// Once set it stays set, so every write after Free passes without waiting.
        /// </summary>
        private readonly ManualResetEventSlim free = new();

        /// <summary>
        /// Set and read only on the caller's thread, so it needs no lock.
        /// </summary>
        public bool CallerWrote { get; private set; }

        public ManualResetEventSlim Entered { get; } = new();

        public void Free() => free.Set();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Environment.CurrentManagedThreadId == caller) CallerWrote = true;
            else
            {
                Entered.Set();
                // The time limit lets the writer thread go on even if a failed assertion means
                // that Free is never called.
                free.Wait(TimeSpan.FromMinutes(1));
            }
            file.Write(buffer, offset, count);
        }

        public override void Flush() => file.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }

    // A file on a disk with room for a few bytes more, buffered as a file stream is: what does not fit stays in the
    // buffer, and every later flush (closing the stream too) fails again as a full disk does.
    private sealed class FullDisk(FileStream file, long room) : Stream
    {
        private readonly List<byte> pending = new();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        /// <summary>
        /// Counts the buffered bytes too, as a FileStream does, so the length grows with each write
        /// and not only on a flush.
        /// </summary>
        public override long Length => file.Length + pending.Count;
        public override long Position { get => Length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Copies the bytes, because the caller may reuse its buffer before the next flush.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => pending.AddRange(buffer.AsSpan(offset, count).ToArray());

        public override void Flush()
        {
            // Checked before anything is written, so a flush passes whole or not at all: with 280
            // bytes on file and 40 pending, 320 exceeds 300 and the file stays at 280. Pending
            // bytes are cleared only after success, which makes the failure last.
            if (file.Length + pending.Count > room) throw new IOException("No space left on device");
            file.Write(pending.ToArray());
            file.Flush();
            pending.Clear();
        }

        protected override void Dispose(bool disposing)
        {
            try
            {
                // Throws again when the pending bytes do not fit, so the sink has to survive a
                // failure on closing as well.
                if (disposing) Flush();
            }
            finally
            {
                if (disposing) file.Dispose();
                base.Dispose(disposing);
            }
        }
    }

    private static int Number(string line)
    {
        // Expects "line " followed by four digits. Without that word IndexOf gives -1 and the
        // parse would start at index 4, inside whatever precedes the message.
        var at = line.IndexOf("line ", StringComparison.Ordinal) + 5;
        return int.Parse(line.AsSpan(at, 4), System.Globalization.CultureInfo.InvariantCulture);
    }
}
