namespace Engine.Platform.Storage;

/// <summary>Opens files of the data folder that are not a store's, checked as the stores check theirs.</summary>
public static class RegularFile
{
    /// <summary>
    /// Opens the regular file at <paramref name="path"/> (made when missing) for appending, shared for reading.
    /// Anything else there (a directory, a named pipe, a device) is never opened: it throws an
    /// <see cref="IOException"/> saying what it is, instead of blocking on it.
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        switch (FileProbe.KindOf(path))
        {
            case FileKind.Directory:
                throw new NotRegularFileException($"{path} is a directory, not a file");
            case FileKind.Special:
                throw new NotRegularFileException($"{path} is a named pipe, socket or device, not a regular file");
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }
}
