namespace Engine.Desktop;

/// <summary>The window cannot be opened: there is no display, or the display cannot be reached.</summary>
public sealed class NoDisplayException : Exception
{
    /// <summary>Creates the exception with what is missing, in one sentence.</summary>
    public NoDisplayException(string message) : base(message) { }

    /// <summary>Creates the exception with no particular message.</summary>
    public NoDisplayException() : base("There is no display to open the window on.") { }

    /// <summary>Creates the exception with a message and the exception behind it.</summary>
    public NoDisplayException(string message, Exception inner) : base(message, inner) { }
}
