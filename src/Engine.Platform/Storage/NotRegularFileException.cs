namespace Engine.Platform.Storage;

/// <summary>A store's file is something other than a regular file (a directory, a named pipe, a device).</summary>
internal sealed class NotRegularFileException : IOException
{
    /// <summary>Makes the exception with the reason.</summary>
    public NotRegularFileException(string message) : base(message)
    {
    }
}
