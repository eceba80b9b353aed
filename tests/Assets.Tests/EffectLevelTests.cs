/*
 * Compares the RMS level and peak of the effects and the jingle with those of the game's speech.
 * The speech reference is the median over the voice clips that GamePaths lists, computed once and
 * shared by the tests; each test decodes its own effect through AssetFiles.Levels and checks it
 * against a window around that reference.
 */
using static Assets.Tests.GamePaths;

namespace Assets.Tests;

/// <summary>The effects are levelled against the speech they play beside, measured from the decoded clips.</summary>
public class EffectLevelTests
{
    private static readonly Lazy<(double Rms, double Peak)> speech = new(() =>
    {
        // The scene data also lists the effects and the jingle, which are filtered out so that
        // they do not shift the level they are judged by.
        var levels = FloorVoiceClips().Concat(RoofVoiceClips()).Concat(SceneDataClips().Where(p => !p.StartsWith("Sounds/effects/", StringComparison.Ordinal) && !p.StartsWith("Sounds/jingle/", StringComparison.Ordinal)))
            .Distinct().AsParallel().Select(AssetFiles.Levels).ToList();
        return (Median(levels.Select(l => l.RmsDb)), Median(levels.Select(l => l.PeakDb)));
    });

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        // For an even count this takes the upper of the two middle values: the third of four.
        return sorted[sorted.Count / 2];
    }

    public static TheoryData<string> Signals()
    {
        var data = new TheoryData<string> { "Sounds/effects/ring", "Sounds/jingle/tune", "Sounds/effects/pickup" };
        for (var n = 1; n <= 10; n++) data.Add($"Sounds/effects/tone_{n:00}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void The_bell_the_tones_the_pick_up_and_the_jingle_are_no_louder_than_the_speech(string path)
    {
        var (rms, peak) = AssetFiles.Levels(path);
        var (speechRms, speechPeak) = speech.Value;
        Assert.True(peak <= speechPeak, $"{path} peaks at {peak:F1} dBFS, above the speech's {speechPeak:F1}");
        // With speech at -20 dBFS RMS, a signal passes from -26 to -19.5.
        Assert.True(rms <= speechRms + 0.5, $"{path} is {rms:F1} dBFS RMS, louder than the speech's {speechRms:F1}");
        Assert.True(rms >= speechRms - 6, $"{path} is {rms:F1} dBFS RMS, lost under the speech's {speechRms:F1}");
    }

    [Fact]
    public void The_fail_signal_is_gentle_well_below_the_speech()
    {
        var (rms, peak) = AssetFiles.Levels("Sounds/effects/fail");
        var (speechRms, speechPeak) = speech.Value;
        Assert.InRange(rms, speechRms - 14, speechRms - 6);
        Assert.True(peak <= speechPeak - 10, $"the fail signal peaks at {peak:F1} dBFS, the speech at {speechPeak:F1}");
    }
}
