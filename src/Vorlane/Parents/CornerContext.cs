using Engine.Core;
using Vorlane.Profiles;

namespace Vorlane.Parents;

/// <summary>What a setting of the parents' corner reads and changes: the run, the profiles (if the program keeps them) and the child chosen in the corner.</summary>
/// <param name="Runtime">The running program.</param>
/// <param name="Profiles">The profiles, or null in a run that keeps none.</param>
/// <param name="Child">The child chosen in the corner, or null.</param>
public sealed record CornerContext(EngineRuntime Runtime, IProfileStore? Profiles, ChildProfile? Child);
