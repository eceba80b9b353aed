/*
 * Checks how the roof's spoken lines are put together from Czech clips. The theories call the
 * static text methods of SoundPlayerRoof, which pick a clip name from a number, the kind of
 * exercise and the food's gender. The last two tests run a real roof scene and check that food,
 * verb and action clips follow each other without a gap, that the intro ends with the last of
 * them, and that tones and counts do not cut off the speech.
 */
using static RoofHandler.ExerciseType;
using static SoundPlayerRoof.Gender;

namespace CountingGame.Tests.Rules;

public sealed class RoofVoiceTests
{
    /// <summary>
    /// Gender matters only for 1 and 2. A result of 1 has three forms, 2 has dva for HE and dve for
    /// the other two, 3 and 4 share the jsou form, and 0 and the cases from 5 up take je_jich.
    /// </summary>
    [Theory]
    [InlineData(1, HE, "Je_1_jeden")]
    [InlineData(1, SHE, "Je_1_jedna")]
    [InlineData(1, IT, "Je_1_jedno")]
    [InlineData(2, HE, "jsou_2_dva")]
    [InlineData(2, SHE, "jsou_2_dve")]
    [InlineData(2, IT, "jsou_2_dve")]
    [InlineData(3, HE, "jsou_3")]
    [InlineData(4, IT, "jsou_4")]
    [InlineData(5, SHE, "je_jich_5")]
    [InlineData(10, HE, "je_jich_10")]
    [InlineData(0, SHE, "je_jich_0")]
    public void The_summary_follows_the_numeral_grammar_of_the_result(int v, SoundPlayerRoof.Gender g, string expected) =>
        Assert.Equal(expected, SoundPlayerRoof.SummaryText(v, g));

    /// <summary>
    /// There is no case for 1, because the exercise leaves this part out when there is a single
    /// item.
    /// </summary>
    [Theory]
    [InlineData(2, HE, "jsou_2_dva")]
    [InlineData(2, SHE, "jsou_2_dve")]
    [InlineData(2, IT, "jsou_2_dve")]
    [InlineData(3, SHE, "jsou_3")]
    [InlineData(4, HE, "jsou_4")]
    [InlineData(5, IT, "je_jich_5")]
    [InlineData(9, SHE, "je_jich_9")]
    public void The_second_part_names_how_many_items_there_are(int m, SoundPlayerRoof.Gender g, string expected) =>
        Assert.Equal(expected, SoundPlayerRoof.VerbsText(m, g));

    /// <summary>
    /// The feminine 1 is jednu here but jedna in the summary, as the number is now the object of
    /// plus or minus. The other forms match the summary's.
    /// </summary>
    [Theory]
    [InlineData(1, Addiction, HE, "plus_1_jeden")]
    [InlineData(1, Substraction, SHE, "minus_1_jednu")]
    [InlineData(1, Addiction, IT, "plus_1_jedno")]
    [InlineData(1, Substraction, IT, "minus_1_jedno")]
    [InlineData(2, Addiction, HE, "plus_2_dva")]
    [InlineData(2, Substraction, SHE, "minus_2_dve")]
    [InlineData(2, Addiction, IT, "plus_2_dve")]
    [InlineData(3, Addiction, SHE, "plus_3")]
    [InlineData(8, Substraction, HE, "minus_8")]
    public void The_third_part_says_plus_or_minus_the_difference(int d, RoofHandler.ExerciseType type, SoundPlayerRoof.Gender g, string expected) =>
        Assert.Equal(expected, SoundPlayerRoof.ActionText(d, type, g));

    /// <summary>
    /// The kind counts from 0 and the clip's number from 1, so kind 3 gives 4_levhart. One item
    /// takes the singular line, more take the plural.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1_gorila_intro_singular")]
    [InlineData(3, 2, "4_levhart_intro_plural")]
    [InlineData(9, 7, "10_ufo_intro_plural")]
    public void The_first_part_names_the_food_singular_for_one_item(int kind, int m, string expected) =>
        Assert.Equal(expected, SoundPlayerRoof.FoodText(kind, m));

    [Theory]
    [InlineData(Addiction, 2, 5, SHE, "_intro_plural", "jsou_2_dve", "plus_3", "je_jich_5")]
    [InlineData(Substraction, 2, 1, SHE, "_intro_plural", "jsou_2_dve", "minus_1_jednu", "Je_1_jedna")]
    [InlineData(Addiction, 1, 3, HE, "_intro_singular", null, "plus_2_dva", "jsou_3")]
    public void Whole_exercises_compose_as_spoken(RoofHandler.ExerciseType type, int m, int v, SoundPlayerRoof.Gender g,
        string food, string? verbs, string action, string summary)
    {
        // Picks a food kind whose gender fits the case: kind 0 is HE and kind 1 is SHE in
        // genderArray.
        var kind = g == HE ? 0 : 1;
        Assert.EndsWith(food, SoundPlayerRoof.FoodText(kind, m));
        Assert.Equal(verbs, m == 1 ? null : SoundPlayerRoof.VerbsText(m, g));
        Assert.Equal(action, SoundPlayerRoof.ActionText(Math.Abs(v - m), type, g));
        Assert.Equal(summary, SoundPlayerRoof.SummaryText(v, g));
    }

    [Fact]
    public void Every_food_kind_has_its_gender()
    {
        var player = new SoundPlayerRoof();
        // The position in the array is the food kind, so a changed order would give foods the
        // wrong word forms.
        Assert.Equal([HE, SHE, SHE, IT, SHE, SHE, SHE, SHE, SHE, SHE], player.genderArray);
    }

    [Theory]
    [InlineData(Addiction, 1)]
    [InlineData(Addiction, 3)]
    [InlineData(Substraction, 2)]
    [InlineData(Substraction, 6)]
    public void The_exercise_is_spoken_in_parts_back_to_back_and_play_starts_when_the_last_has_ended(RoofHandler.ExerciseType type, int m)
    {
        using var host = RoofTests.StartRoof(h => h.exerciseType == type && h.foodNum == m);
        var handler = RoofHandler.Instance!;
        var v = handler.valueTarget;
        var k = FoodRoofCanvas.foodIndex;
        var voice = SoundPlayerRoof.Instance!;
        var g = voice.genderArray[k];
        Assert.Equal(g, voice.gender);
        // The summary clip is already chosen while the intro is spoken, long before it is played.
        Assert.Equal("bonus/summary_action/" + SoundPlayerRoof.SummaryText(v, g), voice.summary.Clip!.Name);
        var startedAt = host.Time; // the player speaks on its first frame, the one StartRoof ran

        RuleGame.Until(host, () => !handler.intro, 10);
        var spoken = RuleGame.Starts(host).OrderBy(s => s.Time).ToList();
        var food = "bonus/intro_01_food/" + SoundPlayerRoof.FoodText(k, m);
        var action = "bonus/intro_03_action/" + SoundPlayerRoof.ActionText(Math.Abs(v - m), type, g);
        if (m == 1)
        {
            Assert.Equal([food, action], spoken.Select(s => s.Name));
            // A single item has no verb part: its source stays without a clip and the action
            // follows the food line directly.
            Assert.Null(voice.introVerbs2.Clip);
        }
        else Assert.Equal([food, "bonus/intro_02_verbs/" + SoundPlayerRoof.VerbsText(m, g), action], spoken.Select(s => s.Name));
        var starts = host.Audio.Starts.OrderBy(s => s.Sample).ToList();
        Assert.Equal(RuleGame.Sample(startedAt), starts[0].Sample);
        // Compared in samples, not seconds, so a gap or overlap of even one sample between two
        // parts fails.
        for (var i = 1; i < starts.Count; i++) Assert.Equal(starts[i - 1].Sample + starts[i - 1].Clip.Frames, starts[i].Sample);
        // One item gives 0.5 + 0.75 = 1.25 s, several give 0.5 + 0.25 + 0.75 = 1.5 s.
        var introLength = RuleGame.RoofFood + (m == 1 ? 0 : RuleGame.RoofVerbs) + RuleGame.RoofAction;
        Assert.Equal(startedAt + introLength, host.Time, 6);
    }

    [Fact]
    public void Tones_counts_and_the_summary_each_have_their_own_channel()
    {
        using var host = RoofTests.StartRoof(h => h.foodNum >= 2);
        var voice = SoundPlayerRoof.Instance!;
        Assert.Equal(7, voice.GameObject.GetComponents<Engine.Audio.AudioSource>().Count);
        Assert.True(voice.introFood1.IsPlaying);
        voice.Tone(3);
        // Counter takes an index from 0 and plays the clip one higher, so 0 gives 01 and 4 gives
        // 05, whereas Tone(3) plays tone_03.
        voice.Counter(0);
        Assert.True(voice.introFood1.IsPlaying);
        Assert.Equal("effects/tone_03", voice.eventAS.Clip!.Name);
        Assert.Equal("bonus/counter/01", voice.counterAS.Clip!.Name);
        voice.Counter(4);
        // The second count replaces the clip on its own source only; the tone must still be
        // sounding.
        Assert.True(voice.eventAS.IsPlaying);
        Assert.Equal("bonus/counter/05", voice.counterAS.Clip!.Name);
    }
}
