namespace Engine.Progress;

/// <summary>
/// Something a child did that is worth keeping, as a game describes it (a level played, an exercise solved).
/// Games derive their own plain records from it; whoever listens on the <see cref="ProgressChannel"/> knows them.
/// </summary>
public abstract record ProgressRecord;
