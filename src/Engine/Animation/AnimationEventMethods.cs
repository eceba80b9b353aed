using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The method an animation event calls on a kind of component, found once per component type and method
/// name: the first instance method of that name with no parameter or one, made into a delegate that takes
/// the component and the event's argument (no argument for a value parameter passes its default).
/// </summary>
internal static class AnimationEventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, object?>?> Calls = new();

    /// <summary>The call for a component type and method name, or null when the type has no such method.</summary>
    public static Action<Component, object?>? Find(Type type, string name) =>
        Calls.TryGetValue((type, name), out var call) ? call : Calls.GetOrAdd((type, name), static key => Resolve(key.Item1, key.Item2));

    private static Action<Component, object?>? Resolve(Type type, string name)
    {
        var method = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters && !m.GetParameters().Any(p => p.ParameterType.IsByRef));
        if (method is null) return null;
        var component = Expression.Parameter(typeof(Component), "component");
        var argument = Expression.Parameter(typeof(object), "argument");
        var target = Expression.Convert(component, type);
        var parameters = method.GetParameters();
        Expression body;
        if (parameters.Length == 0) body = Expression.Call(target, method);
        else
        {
            var parameterType = parameters[0].ParameterType;
            Expression value = parameterType.IsValueType
                ? Expression.Condition(
                    Expression.Equal(argument, Expression.Constant(null)),
                    Expression.Default(parameterType),
                    Expression.Convert(argument, parameterType))
                : Expression.Convert(argument, parameterType);
            body = Expression.Call(target, method, value);
        }
        return Expression.Lambda<Action<Component, object?>>(body, component, argument).Compile();
    }
}
