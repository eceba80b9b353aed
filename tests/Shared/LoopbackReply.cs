namespace Tests.Shared;

/// <summary>
/// What a loopback server does with a request it has read: send bytes (at once, or dripped in pieces), then
/// close the connection, reset it, or hold it open; or hang without an answer.
/// </summary>
public readonly record struct LoopbackReply(byte[]? Bytes, bool Hang)
{
    /// <summary>How many pieces the bytes are sent in, with a short pause between them (a slow drip).</summary>
    public int Chunks { get; init; } = 1;

    /// <summary>Whether the connection is reset (not closed) after the bytes.</summary>
    public bool Reset { get; init; }

    /// <summary>Writes <paramref name="bytes"/> and closes the connection.</summary>
    public static LoopbackReply Send(byte[] bytes) => new(bytes, false);

    /// <summary>Writes <paramref name="bytes"/> and holds the connection open, as a stalled sender does.</summary>
    public static LoopbackReply SendAndHold(byte[] bytes) => new(bytes, true);

    /// <summary>Writes <paramref name="bytes"/> in <paramref name="chunks"/> pieces, then resets, holds or closes the connection.</summary>
    public static LoopbackReply Drip(byte[] bytes, int chunks, bool reset = false, bool hold = false) =>
        new(bytes, hold && !reset) { Chunks = Math.Max(1, chunks), Reset = reset };

    /// <summary>Closes the connection without an answer.</summary>
    public static LoopbackReply Close => new(null, false);

    /// <summary>Holds the connection open, unanswered, until the server stops.</summary>
    public static LoopbackReply Never => new(null, true);
}
