using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tests.Shared;

/// <summary>What class-wide state an assembly writes, for the tests that keep the game's and the template's runs apart.</summary>
public static class ClassWideState
{
    /// <summary>
    /// The static fields of <paramref name="assembly"/>'s own types that can be written and are shared by every
    /// thread (neither constant, read-only nor kept per thread), as "Type.field".
    /// </summary>
    public static IReadOnlyList<string> SharedWritableFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();
}
