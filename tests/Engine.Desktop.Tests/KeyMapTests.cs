/*
 * Guards the table KeyMap.Pairs, which joins raylib's keys to the engine's. Several raylib keys
 * may lead to one engine key, as a keypad digit does, but no raylib key may appear twice.
 */
using Engine.Input;

namespace Engine.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_is_read_from_some_raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        // Goes through the enum itself, so a key newly added to Key fails here until KeyMap has a
        // pair for it. Key.None is left out.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void No_raylib_key_stands_for_two_engine_keys()
    {
        var twice = KeyMap.Pairs.GroupBy(p => p.Native).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }

    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.A, Key.A)]
    [InlineData(Raylib_cs.KeyboardKey.Z, Key.Z)]
    [InlineData(Raylib_cs.KeyboardKey.Zero, Key.Digit0)]
    [InlineData(Raylib_cs.KeyboardKey.Kp7, Key.Digit7)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(Raylib_cs.KeyboardKey.F12, Key.F12)]
    [InlineData(Raylib_cs.KeyboardKey.RightAlt, Key.RightAlt)]
    public void Keys_map_to_their_engine_twins(Raylib_cs.KeyboardKey native, Key expected) =>
        Assert.Equal(expected, KeyMap.Pairs.Single(p => p.Native == native).Key);
}
