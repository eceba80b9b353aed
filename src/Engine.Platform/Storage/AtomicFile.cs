using System.Security.Cryptography;

namespace Engine.Platform.Storage;

/// <summary>
/// File helpers shared by the stores: a write that replaces the target in one step, so a crash
/// leaves either the old or the new content, and a way to move a damaged file out of the way
/// without losing it.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Mode of files only the user may read and write (0600).</summary>
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const int TemporaryAttempts = 8;

    /// <summary>
    /// Writes <paramref name="content"/> to a new temporary file next to <paramref name="path"/>, flushes it
    /// to disk and renames it over the target. The temporary file has a name of its own for every write
    /// and is created exclusively, so whatever else stands in the folder (a link, a named pipe, a
    /// directory, another writer's temporary file) is never opened, followed or overwritten; the rename
    /// replaces a link at the target itself, not what it points to. With <paramref name="userOnly"/> the
    /// file is created with mode 0600 (on Unix). Throws the IO error to the caller, leaving no temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool userOnly)
    {
        var (temp, stream) = CreateTemporary(path, userOnly);
        try
        {
            using (stream)
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>How long a write waits at most for another program's write of the same file.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Takes the lock of <paramref name="path"/> (an exclusive lock of the file "name.lock" beside it, shared by
    /// every program on the folder), waiting at most <paramref name="wait"/>; null when it could not be taken in
    /// that time or the lock file cannot be made (the caller goes on without it).
    /// </summary>
    public static IDisposable? Lock(string path, TimeSpan wait)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            try
            {
                return new FileStream(path + ".lock", options);
            }
            catch (IOException) when (System.Diagnostics.Stopwatch.GetElapsedTime(started) < wait)
            {
                Thread.Sleep(5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// Removes the temporary files a write of <paramref name="path"/> left behind when its program was killed
    /// ("name.XXXXXXXX.tmp"); answers how many. The caller holds the file's <see cref="Lock"/> where its writes
    /// do, so that no write in progress loses its own.
    /// </summary>
    public static int RemoveOrphans(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return 0;
        var removed = 0;
        try
        {
            var prefix = Path.GetFileName(path) + ".";
            foreach (var entry in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(entry)[prefix.Length..^4];
                if (middle.Length != 8 || !middle.All(Uri.IsHexDigit) || FileProbe.KindOf(entry) != FileKind.Regular) continue;
                TryDelete(entry);
                if (!File.Exists(entry)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder: what could be removed was.
        }
        return removed;
    }

    // A new file "name.XXXXXXXX.tmp" beside the target, made with O_CREAT | O_EXCL: an existing entry of that
    // name, a link included, makes the creation fail instead of being opened, and another name is tried.
    private static (string Path, FileStream Stream) CreateTemporary(string path, bool userOnly)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        for (var attempt = 1; ; attempt++)
        {
            var temp = $"{path}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.tmp";
            try
            {
                return (temp, new FileStream(temp, options));
            }
            catch (IOException) when (attempt < TemporaryAttempts && Exists(temp))
            {
                // Taken (by a file, a link or anything else): another name.
            }
        }
    }

    private static bool Exists(string path) => FileProbe.KindOf(path) != FileKind.Missing || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Renames a damaged file to "name.damaged" (or "name.N.damaged" when that is taken) and returns
    /// the new path, or null when the file could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        try
        {
            var target = path + ".damaged";
            for (var n = 2; FileProbe.KindOf(target) != FileKind.Missing; n++) target = $"{path}.{n}.damaged";
            if (FileProbe.KindOf(path) == FileKind.Directory) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The content of the regular file at <paramref name="path"/>, or null when nothing is there. Anything
    /// else at the path (a directory, a named pipe, a device) is never opened: it throws
    /// <see cref="NotRegularFileException"/>, so a store reports it as damaged instead of blocking on it.
    /// </summary>
    public static byte[]? ReadRegular(string path)
    {
        return FileProbe.KindOf(path) switch
        {
            FileKind.Missing => null,
            FileKind.Regular => File.ReadAllBytes(path),
            FileKind.Directory => throw new NotRegularFileException("it is a directory, not a file"),
            _ => throw new NotRegularFileException("it is a named pipe, socket or device, not a regular file"),
        };
    }

    /// <summary>
    /// Makes room for a file at <paramref name="path"/>: anything there that is not a regular file is
    /// moved aside as damaged. Returns what was found there, as a sentence for the log, or null.
    /// </summary>
    public static string? ClearNonRegular(string path)
    {
        var kind = FileProbe.KindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular) return null;
        var aside = KeepAside(path);
        var what = kind == FileKind.Directory ? "a directory" : "a named pipe, socket or device";
        return aside is null ? $"{path} is {what} and could not be moved aside" : $"{path} was {what}; kept as {aside}";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
