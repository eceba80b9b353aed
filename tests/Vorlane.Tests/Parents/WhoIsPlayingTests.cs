/*
 * Checks what the play button does: with one profile the game starts at once, with two a
 * ProfileChooser opens over the home scene first. Play starts the home scene and taps the button;
 * profiles must be created before it, since their number decides the path. From the chooser a test
 * either taps a child, which selects the profile and starts the game, or goes back.
 */
using Engine.Rendering;
using Vorlane.Parents;
using Vorlane.Tests.Core;

namespace Vorlane.Tests.Parents;

/// <summary>"Who is playing?" before the game: asked only when more than one child has a profile.</summary>
public sealed class WhoIsPlayingTests
{
    private static void Play(CornerRun run)
    {
        run.Run.Host.Start(1);
        // A frame passes before the button is looked up and another after the tap, so that a scene
        // change or the chooser has taken effect.
        run.Run.Host.Step(1.0 / 60);
        run.Tap(run.Runtime.Find("PlayButton")!.GetComponent<UiImage>()!);
        run.Run.Host.Step(1.0 / 60);
    }

    [Fact]
    public void With_one_child_play_starts_the_game_at_once()
    {
        using var run = new CornerRun();
        Play(run);
        Assert.Equal(TemplateRun.GameScene, run.Run.ActiveScene);
    }

    [Fact]
    public void With_two_children_play_shows_their_pictures_and_the_one_tapped_plays()
    {
        using var run = new CornerRun();
        var ema = run.Profiles.Current;
        var ota = run.Profiles.Create("Ota", 1)!;
        Play(run);
        var chooser = run.Runtime.FindFirst<ProfileChooser>()!;
        Assert.True(chooser.IsOpen);
        Assert.Equal("Kdo bude hrát?", chooser.bodyEditor!.Transform.Find("Question")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.Equal(2, chooser.Choices.Count);
        // The question is spoken too, for a child who cannot read it.
        Assert.Equal("whoPlays", chooser.questionEditor!.Clip!.Name);
        Assert.True(chooser.questionEditor.IsPlaying);
        // Choices follow the order of the profiles, so index 1 is Ota, whose picture number 1 is
        // this pony sprite.
        var picture = chooser.Choices[1].Transform.Find("Picture")!.GameObject.GetComponent<UiImage>()!;
        Assert.Equal("06ponik0000", picture.Sprite!.Name);
        // While the question is open the home scene stays active; the game waits for an answer.
        Assert.Equal("Home", run.Run.ActiveScene);

        run.Tap(chooser.Choices[1].GetComponent<UiImage>()!);
        run.Run.Host.Step(1.0 / 60);
        Assert.Equal(ota.Id, run.Profiles.Current.Id);
        Assert.Equal(TemplateRun.GameScene, run.Run.ActiveScene);
        Assert.NotEqual(ema.Id, run.Profiles.Current.Id);
    }

    [Fact]
    public void Zpet_closes_the_question_and_nothing_starts()
    {
        using var run = new CornerRun();
        run.Profiles.Create("Ota", 1);
        Play(run);
        var chooser = run.Runtime.FindFirst<ProfileChooser>()!;
        run.Tap(chooser.bodyEditor!.Transform.Find("ButtonBack")!.GameObject.GetComponent<UiImage>()!);
        run.Run.Host.Step(1.0 / 60);
        // Both are checked: the question is gone, and closing it did not count as choosing a
        // child.
        Assert.False(chooser.IsOpen);
        Assert.Equal("Home", run.Run.ActiveScene);
    }
}
