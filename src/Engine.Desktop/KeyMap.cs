using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Which raylib keys stand for which engine keys (keypad keys count as their main-keyboard twins).</summary>
public static class KeyMap
{
    /// <summary>Every raylib key the host reads, with the engine key it stands for.</summary>
    public static IReadOnlyList<(KeyboardKey Native, Key Key)> Pairs { get; } = Build();

    /// <summary>The engine keys in <see cref="Pairs"/>, each once, with all of its raylib keys.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey[] Natives)> ByKey { get; } =
        Pairs.GroupBy(p => p.Key).Select(g => (g.Key, g.Select(p => p.Native).ToArray())).ToArray();

    /// <summary>The engine key of each raylib key in <see cref="Pairs"/>.</summary>
    internal static IReadOnlyDictionary<KeyboardKey, Key> ByNative { get; } = Pairs.ToDictionary(p => p.Native, p => p.Key);

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            pairs.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }
        for (var i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        pairs.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.RightAlt, Key.RightAlt),
        });
        return pairs.ToArray();
    }
}
