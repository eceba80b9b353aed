namespace Tests.Shared;

/// <summary>What a loopback server does with a request it has read: send bytes, close without an answer, or hang.</summary>
public readonly record struct LoopbackReply(byte[]? Bytes, bool Hang)
{
    /// <summary>Writes <paramref name="bytes"/> and closes the connection.</summary>
    public static LoopbackReply Send(byte[] bytes) => new(bytes, false);

    /// <summary>Closes the connection without an answer.</summary>
    public static LoopbackReply Close => new(null, false);

    /// <summary>Holds the connection open, unanswered, until the server stops.</summary>
    public static LoopbackReply Never => new(null, true);
}
