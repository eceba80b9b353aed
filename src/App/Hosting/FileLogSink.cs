using Engine.Diagnostics;
using Engine.Platform.Storage;

namespace App.Hosting;

/// <summary>
/// Appends log lines, each with its UTC time (of the call) and level, to "log.txt" in the data folder. A call only
/// queues its line: the sink's writer thread (<see cref="LineWriter"/>) appends the lines in order, so that a slow or
/// stuck disk never holds up a frame. The log is capped: a
/// file that reaches the cap (1 MB by default), when the sink opens or while it writes, is moved to "log.1.txt"
/// (replacing the one before) and a fresh file begun, so the two files together never hold much more than twice
/// the cap. A file that cannot be opened, or anything that is not a regular file at its place (a named pipe is
/// never opened), or a write that fails (a full disk), turns the sink into a no-op, said once on standard error; the
/// program goes on. While the disk does not keep up, at most <see cref="QueueLimit"/> lines wait; what comes beyond
/// is counted and the count written when there is room again. Safe to call from several threads. Lifecycle: opened by
/// the constructor, which starts the writer; <see cref="Flush"/> waits, bounded, for the lines written so far; an
/// unhandled exception of the process flushes too; <see cref="Dispose"/> writes what is queued (at most
/// <see cref="CloseWait"/>) and closes the file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log file's name.</summary>
    public const string FileName = "log.txt";

    /// <summary>The name the full log file is moved to.</summary>
    public const string OldFileName = "log.1.txt";

    /// <summary>The default cap of one log file, in bytes.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>How many lines wait at most for the disk; further ones are counted, not kept.</summary>
    public const int QueueLimit = LineWriter.Limit;

    /// <summary>How long <see cref="Dispose"/> waits at most for the queued lines.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly TimeProvider clock;
    private readonly long maxBytes;
    private readonly Func<string, Stream> open;
    private readonly LineWriter? lines;
    private int disposed;

    // The writer thread's own (and the constructor's, before it starts).
    private StreamWriter? writer;
    private long length;

    /// <summary>Opens (or creates) the log file in <paramref name="dataFolder"/>, each file capped at <paramref name="maxBytes"/>.</summary>
    public FileLogSink(string dataFolder, TimeProvider clock, long maxBytes = DefaultMaxBytes)
        : this(dataFolder, clock, maxBytes, RegularFile.OpenForAppend)
    {
    }

    /// <summary>The same, with the way the file is opened for appending given (a test hands in a disk that fills up).</summary>
    public FileLogSink(string dataFolder, TimeProvider clock, long maxBytes, Func<string, Stream> open)
    {
        this.open = open ?? throw new ArgumentNullException(nameof(open));
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.maxBytes = maxBytes;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataFolder);
            else Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var existing = new FileInfo(FilePath);
            if (existing.Exists && existing.Length >= maxBytes) MoveAside();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop();
            Console.Error.WriteLine($"[warning] The log file {FilePath} cannot be opened: {e.Message}");
            return;
        }
        lines = new LineWriter("log file", Append, Close);
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

    private string OldFilePath => Path.Combine(Path.GetDirectoryName(FilePath)!, OldFileName);

    private void MoveAside() => File.Move(FilePath, OldFilePath, overwrite: true);

    private void Open()
    {
        var stream = open(FilePath);
        length = stream.Length;
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => lines?.Add($"{clock.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} [{Tag(level)}] {message}");

    /// <summary>Waits until every line given so far is in the file (or the file was given up), at most <paramref name="limit"/>; false when it was not.</summary>
    public bool Flush(TimeSpan limit) => lines is null || lines.Flush(limit);

    // Appends the lines, then the count of those left out after them while the disk did not keep up; false once the file is given up.
    private bool Append(IReadOnlyList<string> batch, int lost)
    {
        try
        {
            foreach (var line in batch) AppendLine(line);
            if (lost > 0) AppendLine($"{clock.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} [warning] {lost} log line(s) were left out here: the disk did not keep up.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full or vanished disk ends file logging, said once on standard error; the game plays on.
            Stop();
            Console.Error.WriteLine($"[warning] The log file {FilePath} cannot be written ({e.Message}); no more lines go to it in this run.");
            return false;
        }
    }

    private void AppendLine(string line)
    {
        writer!.WriteLine(line);
        length += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (length >= maxBytes) Roll();
    }

    // Lets the file go without writing to it again: closing a writer whose last line did not fit would try it once more.
    private void Stop()
    {
        var failed = writer;
        writer = null;
        if (failed is null) return;
        try
        {
            failed.BaseStream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }

    // The full file becomes the old one and a fresh file is begun.
    private void Roll()
    {
        writer!.Dispose();
        writer = null;
        MoveAside();
        Open();
    }

    /// <summary>How a line names its level.</summary>
    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>Writes what is queued (waiting at most <see cref="CloseWait"/>) and closes the file; later lines are dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        // A writer stuck on a disk that does not answer is left behind (it is a background thread): the run ends all the same.
        if (lines is not null && !lines.Close(CloseWait))
            Console.Error.WriteLine($"[warning] The log file {FilePath} did not take the last lines within {CloseWait.TotalSeconds:0} s.");
    }

    // Closes the file on the writer thread.
    private void Close()
    {
        try
        {
            writer?.Dispose();
            writer = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop();
        }
    }
}
