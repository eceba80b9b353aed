using Engine.Diagnostics;
using Engine.Platform.Storage;

namespace App.Hosting;

/// <summary>
/// Appends log lines, each with its UTC time and level, to "log.txt" in the data folder; a file grown past
/// 1 MB is moved to "log.1.txt" when the sink opens. A file that cannot be opened, or anything that is not
/// a regular file at its place (a named pipe is never opened), turns the sink into a no-op (said once on
/// standard error). Safe to call from several threads. Lifecycle: opened by the
/// constructor, closed by <see cref="Dispose"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log file's name.</summary>
    public const string FileName = "log.txt";

    private const long RollSize = 1024 * 1024;
    private readonly object gate = new();
    private readonly TimeProvider clock;
    private StreamWriter? writer;

    /// <summary>Opens (or creates) the log file in <paramref name="dataFolder"/>.</summary>
    public FileLogSink(string dataFolder, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataFolder);
            else Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var existing = new FileInfo(FilePath);
            if (existing.Exists && existing.Length > RollSize) File.Move(FilePath, Path.Combine(Path.GetDirectoryName(FilePath)!, "log.1.txt"), overwrite: true);
            var stream = RegularFile.OpenForAppend(FilePath);
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] The log file {FilePath} cannot be opened: {e.Message}");
        }
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine($"{clock.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} [{Tag(level)}] {message}");
            }
            catch (IOException)
            {
                writer = null; // a full or vanished disk ends file logging; the console still has the lines
            }
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
