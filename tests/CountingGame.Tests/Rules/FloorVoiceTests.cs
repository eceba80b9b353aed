/*
 * Checks what is spoken on a floor and when: the introduction and its repeats, counts, refusals,
 * the fail signal, and the closing lines that lead to the doors shutting. Tests either drag food
 * through Feed or call SoundPlayerFloor directly, then compare the recorded clip starts with the
 * simulated clock. Speech shares one channel, where a newer line can replace the current one,
 * while the fail signal and the summary have sources of their own. Clip names count species from 1
 * although the game counts from 0, so species 4 speaks the lines that begin with 5.
 */
using Engine.Hosting;

namespace CountingGame.Tests.Rules;

public sealed class FloorVoiceTests
{
    /// <summary>
    /// Feeds through a real drag, so the drop triggers the sounds as in play. The one matching food
    /// is reused for each animal and spends half a second returning home, hence the wait until it
    /// can be dragged. When the method returns, host.Time is the moment of the drop.
    /// </summary>
    private static void Feed(HeadlessHost host, Animal animal)
    {
        var food = FloorTests.Foods(host).Single(f => f.id == GameDirector.Instance!.animalNum);
        RuleGame.Until(host, () => food.dragable, 2);
        host.Drag(food.Transform.Position, animal.Transform.Position, 4);
    }

    [Theory]
    [InlineData(1, "standard/animals/5_mroz_intro_singular")]
    [InlineData(2, "standard/animals/5_mroz_intro_plural")]
    [InlineData(10, "standard/animals/5_mroz_intro_plural")]
    public void The_introduction_is_spoken_one_second_after_the_floor_starts_singular_for_one_animal(int floor, string clip)
    {
        using var host = FloorTests.StartFloor(floor, 4);
        // Half a second beyond the expected start, so the clip is on record while a repeat is
        // still far off.
        host.Advance(1.5);
        Assert.Equal([clip], RuleGame.Starts(host).Select(s => s.Name));
        Assert.Equal(RuleGame.Sample(1), RuleGame.StartSample(host, clip));
        var voice = SoundPlayerFloor.Instance!;
        Assert.Equal("standard/animals/5_mroz_finish", voice.finish!.Name);
        // The summary clip ends in the floor number, so it is already fixed when the floor starts,
        // before anything has been fed.
        Assert.Equal("standard/summary/5_mroz_krmeni_" + floor, voice.summaryAS!.Clip!.Name);
        Assert.Equal("effects/fail", voice.failAS!.Clip!.Name);
    }

    [Fact]
    public void After_the_last_count_the_closing_line_and_the_summary_follow_back_to_back_and_the_doors_close_once()
    {
        using var host = FloorTests.StartFloor(2, 9);
        var animals = FloorTests.ActiveAnimals(host);
        // Goes past the 1 second mark first, so that the introduction is on record before the
        // first count.
        host.Advance(1.25);
        Feed(host, animals[0]);
        var firstCount = host.Time;
        Feed(host, animals[1]);
        var lastCount = host.Time;
        var doors = FloorTests.Marks(host, "DoorLeft");
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Elevator", 10);

        var starts = host.Audio.Starts;
        Assert.Equal(["standard/animals/10_ufo_intro_plural", "standard/counter/01", "standard/counter/02", "standard/animals/10_ufo_finish", "standard/summary/10_ufo_krmeni_2"], starts.Select(s => s.ClipName));
        Assert.Equal(RuleGame.Sample(firstCount), starts[1].Sample);
        Assert.Equal(RuleGame.Sample(lastCount), starts[2].Sample);
        // Compared in samples, not seconds: each line must begin on the very sample where the one
        // before it ends, which rules out both a gap and an overlap.
        Assert.Equal(starts[2].Sample + starts[2].Clip.Frames, starts[3].Sample);
        Assert.Equal(starts[3].Sample + starts[3].Clip.Frames, starts[4].Sample);
        // Adds up the chain after the last drop: half a second of counting, the closing line, then
        // the summary. The doors close at that moment and the scene changes one second later.
        var summaryEnd = lastCount + 0.5 + RuleGame.Finish + RuleGame.FloorSummary;
        Assert.Equal(["Open", "Close"], doors.Select(d => d.Mark));
        Assert.Equal(summaryEnd, doors[1].Time, 6);
        Assert.Equal(summaryEnd + 1, host.Time, 6);
    }

    [Fact]
    public void A_floor_completed_while_the_doors_open_is_not_interrupted_by_the_introduction()
    {
        using var host = FloorTests.StartFloor(1, 0);
        Feed(host, FloorTests.ActiveAnimals(host)[0]);
        // Confirms the premise: the floor was completed before the introduction was due at 1
        // second. Without this the missing introduction below would prove nothing.
        Assert.True(host.Time < 1);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Elevator", 10);
        Assert.Equal(["standard/counter/01", "standard/animals/1_gorila_finish", "standard/summary/1_gorila_krmeni_1"], RuleGame.Starts(host).Select(s => s.Name));
    }

    [Fact]
    public void An_idle_floor_repeats_the_introduction_ten_to_twenty_seconds_after_the_last_line_ended()
    {
        using var host = FloorTests.StartFloor(3, 1);
        host.Advance(120);
        var intros = RuleGame.Starts(host).Where(s => s.Name == "standard/animals/2_chameleon_intro_plural").Select(s => s.Time).ToList();
        Assert.True(intros.Count >= 5, $"only {intros.Count} introductions in two minutes");
        Assert.Equal(1, intros[0], 4);
        // The distance between two starts includes the spoken line, so its length is subtracted to
        // leave the silent pause. One frame of slack is allowed on both sides because the
        // countdown advances frame by frame.
        for (var i = 1; i < intros.Count; i++)
            Assert.InRange(intros[i] - intros[i - 1] - RuleGame.IntroPlural, 10 - RuleGame.Frame, 20 + RuleGame.Frame);
    }

    [Fact]
    public void A_child_who_drops_food_every_eight_seconds_never_hears_a_repeat()
    {
        using var host = FloorTests.StartFloor(3, 1);
        host.Advance(2);
        // A food of another kind dropped on empty ground feeds nobody, so the floor stays
        // unfinished and the drops affect only the countdown.
        var food = FloorTests.Foods(host).First(f => f.id != GameDirector.Instance!.animalNum);
        var empty = new System.Numerics.Vector3(0, -4.5f, 0);
        for (var drop = 0; drop < 15; drop++)
        {
            RuleGame.Until(host, () => food.dragable, 2);
            host.Drag(food.Transform.Position, empty, 4);
            // The drag itself uses four frames, so each round lasts 8 seconds, less than the
            // shortest pause of 10. Fifteen rounds add 120 seconds to the first 2.
            host.Advance(8 - 4 * RuleGame.Frame);
        }
        Assert.True(host.Time > 120);
        Assert.Equal(["standard/animals/2_chameleon_intro_plural"], RuleGame.Starts(host).Select(s => s.Name));
    }

    [Fact]
    public void A_line_restarts_the_pause_and_the_repeat_waits_for_its_end()
    {
        using var host = FloorTests.StartFloor(3, 1);
        var voice = SoundPlayerFloor.Instance!;
        // The introduction began at 1 second, so even the shortest pause cannot have run out at 9.
        // The refusal therefore lands inside a running countdown.
        host.Advance(9);
        voice.Refuse();
        var refused = host.Time;
        host.Advance(40);
        var intros = RuleGame.Starts(host).Where(s => s.Name == "standard/animals/2_chameleon_intro_plural").Select(s => s.Time).ToList();
        Assert.True(intros.Count >= 2);
        // The pause is measured from the end of the refusal, not from the introduction or from the
        // start of the refusal.
        Assert.InRange(intros[1] - refused - RuleGame.Refuse, 10 - RuleGame.Frame, 20 + RuleGame.Frame);
    }

    [Fact]
    public void Food_picked_up_while_a_long_line_plays_counts_the_pause_from_the_end_of_the_line()
    {
        using var host = FloorTests.StartFloor(3, 1);
        var voice = SoundPlayerFloor.Instance!;
        host.Advance(2);
        // The 8 second clip starts at about 2 and ends at about 10, while the child acts at about
        // 3. The repeat is then due between 20 and 30. Counting from the action instead would give
        // 13 to 23.
        voice.refuse = RuleGame.Clip("long refusal", 8);
        voice.Refuse();
        var ends = host.Time + 8;
        host.Advance(1);
        voice.ChildActed();
        host.Advance(40);
        var intros = RuleGame.Starts(host).Where(s => s.Name == "standard/animals/2_chameleon_intro_plural").Select(s => s.Time).ToList();
        Assert.True(intros.Count >= 2);
        Assert.InRange(intros[1] - ends, 10 - RuleGame.Frame, 20 + RuleGame.Frame);
    }

    [Fact]
    public void A_countdown_that_finds_speech_playing_stays_silent_and_waits_again()
    {
        using var host = FloorTests.StartFloor(3, 1);
        var voice = SoundPlayerFloor.Instance!;
        // Keep the speech channel busy with a long clip for the first minute.
        host.Advance(1.5);
        // Sets the clip on the channel directly, so the voice is not told of a new line and its
        // countdown can run out while the clip still plays.
        voice.speechAS.Clip = RuleGame.Clip("long", 60);
        voice.speechAS.Play();
        host.Advance(59);
        Assert.Equal(["standard/animals/2_chameleon_intro_plural", "long"], RuleGame.Starts(host).Select(s => s.Name));
        // The long clip has about one second left here. The remaining 20 seconds cover the longest
        // possible pause after it, so exactly one repeat must have been spoken.
        host.Advance(21);
        Assert.Equal(2, RuleGame.Starts(host).Count(s => s.Name == "standard/animals/2_chameleon_intro_plural"));
    }

    [Fact]
    public void The_fail_signal_has_its_own_channel_and_a_refusal_or_a_count_cuts_off_the_introduction()
    {
        using var host = FloorTests.StartFloor(2, 3);
        var voice = SoundPlayerFloor.Instance!;
        host.Advance(1.25);
        Assert.Equal("standard/animals/4_levhart_intro_plural", voice.speechAS.Clip!.Name);
        voice.Fail();
        // The fail signal leaves the introduction running, whereas the refusal and the count below
        // replace the clip on the speech channel.
        Assert.True(voice.speechAS.IsPlaying);
        Assert.True(voice.failAS!.IsPlaying);
        Assert.Equal("standard/animals/4_levhart_intro_plural", voice.speechAS.Clip!.Name);

        voice.Refuse();
        Assert.Equal("standard/animals/4_levhart_refuse", voice.speechAS.Clip!.Name);
        // The meal comes before the call to Counter, so that one animal is already counted and the
        // first number is spoken.
        Assert.True(FloorTests.ActiveAnimals(host)[0].GetFood(3));
        voice.Counter();
        Assert.Equal("standard/counter/01", voice.speechAS.Clip!.Name);
        Assert.Equal(1, FloorHandler.Instance!.feededAnimals);
    }

    [Fact]
    public void A_completed_floor_never_hears_the_introduction_again_even_when_all_is_silent()
    {
        using var host = FloorTests.StartFloor(2, 5);
        var animals = FloorTests.ActiveAnimals(host);
        host.Advance(1.25);
        Feed(host, animals[0]);
        Feed(host, animals[1]);
        var voice = SoundPlayerFloor.Instance!;
        var doors = FloorTests.Marks(host, "DoorLeft");
        // The second mark on the door is its closing, which comes only after the closing line and
        // the summary have ended.
        RuleGame.Until(host, () => doors.Count == 2, 10, "the doors never closed");
        Assert.False(voice.speechAS.IsPlaying);
        Assert.False(voice.summaryAS!.IsPlaying);

        // The doors are closing and both channels are silent: the moment a repeat countdown could fire.
        voice.Intro();
        host.Step(RuleGame.Frame);
        // The single start is the one from the beginning of the floor. On a completed floor the
        // explicit call to Intro must add nothing.
        Assert.Equal(1, RuleGame.Starts(host).Count(s => s.Name == "standard/animals/6_pav_intro_plural"));
        Assert.False(voice.speechAS.IsPlaying);
    }
}
