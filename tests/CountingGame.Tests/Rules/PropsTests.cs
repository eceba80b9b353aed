/*
 * Checks the scenery that changes by itself: the room's pattern, the cabin's blinking eyes and the
 * roof's cover. Each test starts a scene headless through RuleGame, moves it on in frames of 1/64
 * s and reads sprites, active flags or started animations from the outside. The host gets a fixed
 * seed, so the random blinking can be held to exact bounds.
 */
using Engine.Animation;
using Engine.Rendering;

namespace CountingGame.Tests.Rules;

public sealed class PropsTests
{
    /// <summary>
    /// The pattern is not simply the floor number: floor 4 with species 7 expects 8, which is
    /// species + 1, while floors 0 and 11 expect 0 and 11 with species 5 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, false)]
    [InlineData(4, 7, 8, false)]
    [InlineData(1, 0, 1, false)]
    [InlineData(10, 9, 10, false)]
    [InlineData(11, 3, 11, true)]
    public void The_room_shows_the_pattern_of_the_floor_and_the_roof_scenery_on_the_roof_only(int floor, int species, int pattern, bool roof)
    {
        using var host = RuleGame.Start(floor == GameDirector.RoofFloor ? "Roof" : "Floor", floor: floor, species: species);
        // Called by hand because RuleGame.Start returns before any frame has run.
        host.Runtime.FindFirst<Background>()!.SetBackground();
        Assert.Equal("Room_Pattern_" + pattern, RuleGame.Shown(RuleGame.Named(host, "Pattern")));
        Assert.Equal(roof, RuleGame.Named(host, "RoofScenery").ActiveSelf);
    }

    [Fact]
    public void The_cabin_blinks_both_eyes_together_at_random_at_least_a_second_apart()
    {
        using var host = RuleGame.Start("Elevator", seed: 3, director: d => d.firstTimeElevator = false);
        var eyes = host.Runtime.FindAll<Eye>().Select(e => e.GetComponent<SpriteRenderer>()!).ToList();
        Assert.Equal(2, eyes.Count);
        var shutAt = new List<double>();
        var openedAt = new List<double>();
        var wasShut = false;
        for (var i = 0; i < 64 * 40; i++)
        {
            host.Step(RuleGame.Frame);
            // Single throws as soon as the two eyes differ in one frame, which is what proves that
            // they blink together.
            var shut = eyes.Select(e => e.Sprite?.Name == "EyeShut").Distinct().Single();
            if (shut && !wasShut) shutAt.Add(host.Time);
            if (!shut && wasShut) openedAt.Add(host.Time);
            wasShut = shut;
        }
        Assert.True(shutAt.Count >= 10, $"only {shutAt.Count} blinks in forty seconds");
        for (var i = 0; i < openedAt.Count; i++) Assert.Equal(0.3, openedAt[i] - shutAt[i], 1);
        // From one closing to the next there are 0.3 s shut plus 1 to 3 s open, hence 1.3 to 3.3
        // s, with one frame of slack at the top.
        for (var i = 1; i < shutAt.Count; i++) Assert.InRange(shutAt[i] - shutAt[i - 1], 1.3 - 1e-6, 3.3 + RuleGame.Frame);
        Assert.Contains(shutAt.Zip(shutAt.Skip(1), (a, b) => b - a), gap => gap > 2.5);
        Assert.Contains(shutAt.Zip(shutAt.Skip(1), (a, b) => b - a), gap => gap < 2);
    }

    [Fact]
    public void The_blinking_stops_for_good_when_the_cabin_is_disabled()
    {
        using var host = RuleGame.Start("Elevator", seed: 3, director: d => d.firstTimeElevator = false);
        host.Advance(0.5);
        var cabin = host.Runtime.FindFirst<Elevator>()!.GameObject;
        cabin.SetActive(false);
        host.Advance(1);
        cabin.SetActive(true);
        var eyes = host.Runtime.FindAll<Eye>().Select(e => e.GetComponent<SpriteRenderer>()!).ToList();
        // Ten seconds is about three times the longest gap of 3.3 s, so blinking that came back
        // with the cabin would show up here.
        for (var i = 0; i < 64 * 10; i++)
        {
            host.Step(RuleGame.Frame);
            Assert.All(eyes, e => Assert.NotEqual("EyeShut", e.Sprite?.Name));
        }
    }

    [Fact]
    public void The_cover_fades_out_once_asked_and_hides_itself_at_the_end_of_the_fade()
    {
        using var host = RoofTests.StartRoof(_ => true);
        var cover = RuleGame.Named(host, "Cover");
        var fade = cover.GetComponent<AnimationPlayer>()!.States[GameAnimations.FadeOut].Length;
        var plays = RuleGame.Plays(host).Of(cover);
        host.Advance(0.1);
        Assert.Empty(plays);
        cover.GetComponent<Cover>()!.FadeOut();
        host.Advance(0.25);
        Assert.Single(plays);
        Assert.True(cover.ActiveSelf);
        host.Advance(fade);
        Assert.False(cover.ActiveSelf);
    }
}
