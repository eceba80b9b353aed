using Engine.Diagnostics;

namespace Vorlane.Events;

/// <summary>
/// What an event channel says when the loaded scenes have no host for it: the <paramref name="Line"/>
/// it writes at <paramref name="Level"/>, and the host they lack (<paramref name="Lacks"/>, such as
/// "a RestAPI component on the template's core object").
/// </summary>
public sealed record MissingHost(LogLevel Level, string Line, string Lacks);
