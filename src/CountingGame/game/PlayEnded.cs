using Engine.Progress;

/// <summary>The child left the game: a scene outside it loaded, the play time ran out, or the run ended.</summary>
/// <param name="TimeUp">True when the game ended because the day's play time was reached.</param>
public sealed record PlayEnded(bool TimeUp) : ProgressRecord;
