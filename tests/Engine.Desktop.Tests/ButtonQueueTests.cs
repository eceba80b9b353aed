/*
 * Checks how mouse button events that arrive between frames are handed to the pointer. Events go
 * into the static queue of MouseButtonHook; one ReplayButtonEvents call per frame moves some of
 * them into an InputState, whose flags are read before EndFrame clears them. The last test covers
 * the lookup of function symbols in raylib's Linux library.
 */
using System.Numerics;
using Engine.Desktop.Tests.Support;
using Engine.Input;

namespace Engine.Desktop.Tests;

/// <summary>Presses and releases queued within one frame reach the pointer as one click a frame; the symbol lookup behind the queue.</summary>
public sealed class ButtonQueueTests : IDisposable
{
    /// <summary>
    /// The queue is static and outlives the test instance, so leftover events would leak into the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        MouseButtonHook.Clear();
    }

    [Fact]
    public void Queued_presses_and_releases_reach_the_pointer_one_click_a_frame_in_their_order()
    {
        var input = new InputState();
        var at = new Vector2(10, 20);
        // Two quick clicks arrive between two frames.
        MouseButtonHook.Enqueue(true, at);
        MouseButtonHook.Enqueue(false, at);
        MouseButtonHook.Enqueue(true, at + Vector2.One);
        MouseButtonHook.Enqueue(false, at + Vector2.One);

        var frames = new List<(bool Changed, bool Pressed, bool Released, bool Held, Vector2 At)>();
        // Two clicks fill two frames; the third shows that replaying an empty queue reports no
        // change.
        for (var frame = 0; frame < 3; frame++)
        {
            var changed = InputPoller.ReplayButtonEvents(input);
            frames.Add((changed, input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld, input.PointerPosition));
            input.EndFrame();
        }

        // A whole click fits into one frame: pressed and released are both set, and held is false
        // because the button ended up.
        Assert.Equal((true, true, true, false, at), frames[0]);
        Assert.Equal((true, true, true, false, at + Vector2.One), frames[1]);
        Assert.False(frames[2].Changed);
    }

    [Fact]
    public void A_release_and_a_new_press_of_a_held_button_fall_into_two_frames()
    {
        var input = new InputState();
        // Starts with the button held and the press already consumed by an earlier frame.
        input.PointerDown(Vector2.Zero);
        input.EndFrame();
        MouseButtonHook.Enqueue(false, Vector2.Zero);
        MouseButtonHook.Enqueue(true, Vector2.UnitX);

        // Only the release is replayed. With the new press in the same frame, the flags would look
        // like a complete click, so the press waits for the next call.
        InputPoller.ReplayButtonEvents(input);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.False(input.PointerPressedThisFrame);
        input.EndFrame();

        InputPoller.ReplayButtonEvents(input);
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PointerHeld);
        Assert.Equal(Vector2.UnitX, input.PointerPosition);
    }

    [Fact]
    public void The_symbol_table_of_raylibs_linux_library_names_the_window_librarys_functions()
    {
        // The library lies either in the runtime-specific folder or directly beside the tests,
        // depending on how the build laid out its output.
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(library)) library = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.True(File.Exists(library), $"raylib's Linux library is not beside the tests: {library}");
        var symbols = ElfSymbols.Find(library, new[] { "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext" });
        Assert.NotNull(symbols);
        Assert.All(symbols!.Values, v => Assert.NotEqual(0UL, v));
        // One unknown name makes the whole result null, and so does data that is no ELF file, here
        // 100 zero bytes.
        Assert.Null(ElfSymbols.Find(library, new[] { "NoSuchFunctionAnywhere" }));
        Assert.Null(ElfSymbols.Find(new byte[100], new[] { "InitWindow" }));
    }
}
