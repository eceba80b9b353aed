/*
 * Checks that the voice clips the game can ask for exist and are usable, and that their names and
 * lengths fit. Enumerated path lists go through one shared assertion, which gathers the faulty
 * clips before it fails. The enumeration is tested too: worked exercises pin the roof clip names,
 * and another test pins the edges of the exercise list. A timing test measures the elevator's
 * passing announcements.
 */
using static Assets.Tests.GamePaths;

namespace Assets.Tests;

public class VoiceAssetTests
{
    private static void AssertAllFine(IEnumerable<string> paths)
    {
        var list = paths.ToList();
        // An empty list would pass the check below with nothing examined, so a broken enumeration
        // has to fail here.
        Assert.NotEmpty(list);
        // ClipProblem yields null for a clip that is fine. The parallel query keeps no fixed
        // order, so the ordinal sort makes the failure message the same from run to run.
        var problems = list.AsParallel().Select(AssetFiles.ClipProblem).Where(p => p != null).OrderBy(p => p, StringComparer.Ordinal).ToList();
        Assert.True(problems.Count == 0, $"{problems.Count} of {list.Count} clips are not fine:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Floor_voice_has_every_clip_for_every_species_and_floor() => AssertAllFine(FloorVoiceClips());

    [Fact]
    public void Roof_voice_has_every_clip_any_exercise_can_name() => AssertAllFine(RoofVoiceClips());

    [Fact]
    public void Scene_data_clips_exist() => AssertAllFine(SceneDataClips());

    // The elevator names one floor per ride step (1 s by default); a longer announcement would be cut
    // off by the next one.
    [Fact]
    public void Every_passing_announcement_ends_within_one_ride_step()
    {
        // The limit leaves 0.02 s of a 1 s step as margin: a clip of 0.97 s passes, one of 0.98 s
        // is reported.
        var tooLong = Enumerable.Range(1, 10)
            .Select(n => (Path: $"Sounds/elevator/floor_{n:00}", Clip: AssetFiles.LoadOgg($"Sounds/elevator/floor_{n:00}", 0)))
            .Where(c => c.Clip.Seconds >= 0.98)
            .Select(c => $"{c.Path}: {c.Clip.Seconds:F2} s")
            .ToList();
        Assert.True(tooLong.Count == 0, "Announcements longer than a ride step:\n" + string.Join("\n", tooLong));
    }

    // The worked examples of the roof voice's naming rules, so that the enumeration above is checked too.
    [Theory]
    [InlineData(1, ExerciseType.Addiction, 2, 5, "2_chameleon_intro_plural", "jsou_2_dve", "plus_3", "je_jich_5")]
    [InlineData(1, ExerciseType.Substraction, 2, 1, "2_chameleon_intro_plural", "jsou_2_dve", "minus_1_jednu", "Je_1_jedna")]
    [InlineData(0, ExerciseType.Addiction, 1, 3, "1_gorila_intro_singular", null, "plus_2_dva", "jsou_3")]
    [InlineData(0, ExerciseType.Substraction, 2, 1, "1_gorila_intro_plural", "jsou_2_dva", "minus_1_jeden", "Je_1_jeden")]
    [InlineData(3, ExerciseType.Addiction, 1, 2, "4_levhart_intro_singular", null, "plus_1_jedno", "jsou_2_dve")]
    [InlineData(3, ExerciseType.Substraction, 10, 8, "4_levhart_intro_plural", "je_jich_10", "minus_2_dve", "je_jich_8")]
    [InlineData(9, ExerciseType.Substraction, 10, 1, "10_ufo_intro_plural", "je_jich_10", "minus_9", "Je_1_jedna")]
    public void Roof_clip_names_follow_the_numeral_rules(int food, ExerciseType type, int foodNum, int valueTarget,
        string first, string? second, string third, string summary)
    {
        // The action clip is named by the difference, not the target: from 10 to 8 is 2, hence
        // minus_2_dve. The food index counts from zero, so 3 leads to the 4_levhart names. A start
        // count of one has no verb clip, hence the null.
        var (f, v, a, s) = RoofClips(new Exercise(type, foodNum, valueTarget), food);
        Assert.Equal("Sounds/bonus/intro_01_food/" + first, f);
        Assert.Equal(second == null ? null : "Sounds/bonus/intro_02_verbs/" + second, v);
        Assert.Equal("Sounds/bonus/intro_03_action/" + third, a);
        Assert.Equal("Sounds/bonus/summary_action/" + summary, s);
    }

    [Fact]
    public void Roof_exercises_cover_the_edges_of_the_draw()
    {
        var all = RoofExercises().ToList();
        // b = 2: the empty range draws 1
        Assert.Contains(new Exercise(ExerciseType.Addiction, 1, 2), all);
        Assert.Contains(new Exercise(ExerciseType.Substraction, 2, 1), all);
        // the largest start counts and differences
        Assert.Contains(new Exercise(ExerciseType.Substraction, 10, 1), all);
        Assert.Contains(new Exercise(ExerciseType.Addiction, 8, 10), all);
        Assert.Contains(new Exercise(ExerciseType.Addiction, 1, 10), all);
        Assert.DoesNotContain(all, e => e.FoodNum == e.ValueTarget || e.ValueTarget < 1 || e.ValueTarget > 10);
        // Additions start at 8 at most, although 9 to 10 would also stay within the target range.
        Assert.DoesNotContain(all, e => e.Type == ExerciseType.Addiction && e.FoodNum > 8);
    }
}
