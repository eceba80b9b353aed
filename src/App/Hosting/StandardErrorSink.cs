using Engine.Diagnostics;

namespace App.Hosting;

/// <summary>
/// Writes each log line with its level to standard error ("[info] …"), from a thread of its own
/// (<see cref="LineWriter"/>), so that a terminal or a pipe that does not keep up never holds up a frame. Standard
/// error that cannot be written (a closed pipe) ends it without a word. Safe to call from several threads.
/// Lifecycle: the constructor starts the writer; <see cref="Dispose"/> writes what is queued (at most
/// <see cref="FileLogSink.CloseWait"/>).
/// </summary>
public sealed class StandardErrorSink : ILogSink, IDisposable
{
    private readonly TextWriter output;
    private readonly LineWriter lines;
    private int disposed;

    /// <summary>Writes to the process's standard error.</summary>
    public StandardErrorSink()
        : this(Console.Error)
    {
    }

    /// <summary>Writes to <paramref name="output"/> (a test hands in a writer of its own).</summary>
    public StandardErrorSink(TextWriter output)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        lines = new LineWriter("standard error", Append, () => Flush());
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => lines.Add($"[{FileLogSink.Tag(level)}] {message}");

    /// <summary>Waits until every line given so far is written, at most <paramref name="limit"/>; false when it was not.</summary>
    public bool Flush(TimeSpan limit) => lines.Flush(limit);

    /// <summary>Writes what is queued, waiting at most <see cref="FileLogSink.CloseWait"/>; later lines are dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) lines.Close(FileLogSink.CloseWait);
    }

    private bool Append(IReadOnlyList<string> batch, int lost)
    {
        try
        {
            foreach (var line in batch) output.WriteLine(line);
            if (lost > 0) output.WriteLine($"[warning] {lost} log line(s) were left out here: standard error did not keep up.");
            output.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Flush()
    {
        try
        {
            output.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
