using System.Reflection;
using Tests.Shared;

namespace App.Tests;

public sealed class ClassWideStateTests
{
    /// <summary>
    /// The program, the platform services and the desktop host keep no state of a run in statics: two
    /// compositions in one process (as in these tests) must not see each other's. What stays is the process's
    /// own, each flag claimed atomically: SDL's sound device and the process's own start of SDL's video, which a
    /// process has once, and the one memory trim under way at a time. (libsecret's library and schema are loaded
    /// once, into a read-only lazy value.)
    /// </summary>
    [Theory]
    [InlineData("CountingGame.App")]
    [InlineData("Engine.Platform")]
    [InlineData("Engine.Desktop", "FreedMemory.running", "SdlAudioOutput.deviceInUse", "SdlWindow.videoKept")]
    public void The_program_and_its_platform_have_no_static_that_can_change(string assembly, params string[] processWide) =>
        Assert.Empty(ClassWideState.Writable(Assembly.Load(assembly), processWide));
}
