using Engine.Input;
using Vorlane.Parents;
using Vorlane.Tests.Core;

namespace Vorlane.Tests.Parents;

/// <summary>"Who is playing?" answered by keys: the children's pictures can be chosen as the play control can.</summary>
public sealed class AccessChooserTests
{
    [Fact]
    public void A_child_answers_who_is_playing_with_the_arrow_keys_and_enter()
    {
        using var run = new CornerRun();
        run.Profiles.Create("Ota", 1);
        var host = run.Run.Host;
        host.Start(1);
        host.Step(1.0 / 60);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        var chooser = run.Runtime.FindFirst<ProfileChooser>()!;
        Assert.True(chooser.IsOpen);

        // The play control is covered now: the next key brings the highlight onto the first picture.
        host.PressKey(Key.Enter);
        Assert.Same(chooser.Choices[0], run.Runtime.Selection.Current?.GameObject);
        host.PressKey(Key.Right);
        Assert.Same(chooser.Choices[1], run.Runtime.Selection.Current?.GameObject);
        host.PressKey(Key.Enter);
        host.Step(1.0 / 60);
        Assert.Equal("Ota", run.Profiles.Current.Name);
        Assert.Equal(TemplateRun.GameScene, run.Run.ActiveScene);
    }
}
