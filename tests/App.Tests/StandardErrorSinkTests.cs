/*
 * Checks that StandardErrorSink never makes its caller wait for a stuck output, keeps lines in
 * order and ends quietly when a write fails. StuckOutput plays standard error: it holds other
 * threads' writes until Free, throws while Closed, and records the text. The tests call Flush or
 * Dispose to let the sink finish before they read Text.
 */
using System.Text;
using App.Hosting;
using Engine.Diagnostics;

namespace App.Tests;

public sealed class StandardErrorSinkTests
{
    // A terminal or pipe that takes nothing until it is freed; a write from the caller's thread is noted and let
    // through, so that a sink writing there fails the test at once instead of waiting.
    private sealed class StuckOutput(int caller) : TextWriter
    {
        private readonly ManualResetEventSlim free = new();
        private readonly StringBuilder taken = new();

        public ManualResetEventSlim Entered { get; } = new();

        public bool CallerWrote { get; private set; }

        public bool Closed { get; private set; }

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (taken) return taken.ToString();
            }
        }

        public void Free() => free.Set();

        /// <summary>
        /// An overload beside TextWriter.Close(), so a sink closing its writer leaves Closed
        /// unchanged.
        /// </summary>
        public void Close(bool closed) => Closed = closed;

        /// <summary>
        /// TextWriter's other Write overloads come down to this one by default, one character at a
        /// time.
        /// </summary>
        public override void Write(char value)
        {
            if (Closed) throw new IOException("Broken pipe");
            if (Environment.CurrentManagedThreadId == caller) CallerWrote = true;
            else
            {
                Entered.Set();
                free.Wait(TimeSpan.FromMinutes(1));
            }
            lock (taken) taken.Append(value);
        }
    }

    [Fact]
    public void While_standard_error_is_stuck_the_caller_goes_on_and_every_line_comes_out_in_order_by_the_end()
    {
        var output = new StuckOutput(Environment.CurrentManagedThreadId);
        var sink = new StandardErrorSink(output);
        sink.Write(LogLevel.Warning, "first");
        // From here the sink's thread is held on the first character, so the 200 lines below queue
        // behind it.
        Assert.True(output.Entered.Wait(TimeSpan.FromMinutes(1)));
        for (var i = 0; i < 200; i++) sink.Write(LogLevel.Information, $"line {i}");

        Assert.False(sink.Flush(TimeSpan.Zero));
        Assert.False(output.CallerWrote);
        output.Free();
        sink.Dispose();
        // Written after Dispose, so it must be missing from the 201 lines expected.
        sink.Write(LogLevel.Error, "after the end");

        Assert.Equal(["[warning] first", .. Enumerable.Range(0, 200).Select(i => $"[info] line {i}")], output.Text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.False(output.CallerWrote);
    }

    [Fact]
    public void A_closed_pipe_ends_the_sink_without_a_fault()
    {
        // No managed thread has the id -1, so no write counts as the caller's.
        var output = new StuckOutput(-1);
        output.Free();
        using var sink = new StandardErrorSink(output);
        sink.Write(LogLevel.Information, "kept");
        Assert.True(sink.Flush(TimeSpan.FromMinutes(1)));
        output.Close(true);
        sink.Write(LogLevel.Information, "lost");
        Assert.True(sink.Flush(TimeSpan.FromMinutes(1)));
        output.Close(false);
        sink.Write(LogLevel.Information, "after the pipe broke");
        Assert.True(sink.Flush(TimeSpan.FromMinutes(1)));

        // The third line is missing although the output works again: one failed write ends the
        // sink for good, while Flush still returns true.
        Assert.Equal("[info] kept" + Environment.NewLine, output.Text);
    }
}
