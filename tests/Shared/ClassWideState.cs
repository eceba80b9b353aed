using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tests.Shared;

/// <summary>
/// What class-wide state an assembly can change, for the tests that keep each run's state on its runtime: a
/// static that one run writes is seen by every other run in the process (the tests run in parallel), and a
/// per-thread static reads as empty off its thread instead of failing.
/// </summary>
public static class ClassWideState
{
    /// <summary>
    /// The statics of <paramref name="assembly"/>'s own types that can change, as "Type.member": every static
    /// field that is not constant or read-only (per-thread ones too, and the backing fields of static
    /// auto-properties and events), and every read-only static field that holds a collection that can be
    /// changed in place (arrays too: a table of constants is an immutable array, or a property over a literal).
    /// <paramref name="allowed"/> names the ones the caller lets stand, each for a reason it gives.
    /// Types the compiler made are left out: their statics are the cached delegates of lambdas, made once and
    /// never changed.
    /// </summary>
    public static IReadOnlyList<string> Writable(Assembly assembly, params string[] allowed) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsChangeableCollection(f.FieldType)))
            .Select(f => $"{Name(f.DeclaringType!)}.{f.Name}")
            .Except(allowed)
            .Order(StringComparer.Ordinal)
            .ToList();

    // A collection whose content can change under a read-only field; immutable, frozen and concurrent ones cannot be torn.
    private static bool IsChangeableCollection(Type type)
    {
        if (type.IsArray) return true;
        if (!typeof(IEnumerable).IsAssignableFrom(type) || type == typeof(string)) return false;
        var ns = type.Namespace ?? "";
        if (ns == typeof(ImmutableArray).Namespace || ns == typeof(FrozenSet).Namespace || ns == typeof(ConcurrentDictionary<,>).Namespace) return false;
        return !type.IsInterface || !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
    }

    // A nested type as Outer.Inner, generic ones without their arity.
    private static string Name(Type type)
    {
        var name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] : type.Name;
        return type.DeclaringType is { } outer ? $"{Name(outer)}.{name}" : name;
    }
}
