using Engine.Progress;

/// <summary>The child came into the game (its first scene loaded after a scene outside it, or at the start of the run).</summary>
public sealed record PlayStarted : ProgressRecord;
