using Engine.Core;

namespace Vorlane.Events;

/// <summary>
/// Finds channel hosts whose component classes are built elsewhere in the template, by their full
/// type name, so that a channel does not need its host's class to exist when it is compiled.
/// </summary>
internal static class HostLookup
{
    /// <summary>The first active object in the loaded scenes that carries a component of the named class.</summary>
    public static GameObject? FindFirst(EngineRuntime runtime, string typeName)
    {
        var type = typeof(HostLookup).Assembly.GetType(typeName);
        if (type is null) return null;
        foreach (var go in runtime.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (type.IsInstanceOfType(c)) return go;
            }
        }
        return null;
    }
}
