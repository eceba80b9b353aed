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

    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file next to <paramref name="path"/>,
    /// flushes it to disk and moves it over the target. With <paramref name="userOnly"/> the file is
    /// created with mode 0600 (on Unix). Throws the IO error to the caller, leaving no temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool userOnly)
    {
        var temp = path + ".tmp";
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var stream = new FileStream(temp, options))
            {
                // A temp file left by an earlier crash keeps its old mode: set it explicitly.
                if (userOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UserOnly);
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

    /// <summary>
    /// Renames a damaged file to "name.damaged" (or "name.N.damaged" when that is taken) and returns
    /// the new path, or null when the file could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        try
        {
            var target = path + ".damaged";
            for (var n = 2; File.Exists(target); n++) target = $"{path}.{n}.damaged";
            File.Move(path, target);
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
