/*
 * Writes the picture and sound files that the rules tests load from disk. The first read of Root
 * runs Build, which fills a folder under the system's temp path and returns its location; later
 * reads give the same path. Build makes up the file names from number ranges and the animal names,
 * and passes them to Png or Wav, which create missing folders themselves. The lengths are
 * constants so that a test can work out expected times from the numbers the clips are made from.
 */
using StbImageWriteSharp;

namespace CountingGame.Tests.Rules;

/// <summary>
/// A small assets folder made once per test run: tiny pictures for every sprite path the game loads and
/// silent WAV clips, of known lengths, for every clip path the floor and roof voices load.
/// Lengths are whole multiples of the test frame (1/64 s), so waits and starts land on exact frames.
/// </summary>
internal static class TestAssets
{
    /// <summary>
    /// Seconds. The lengths are also multiples of 0.25 s, which is 11025 samples at 44100 per
    /// second, so the rounding in Wav changes nothing. A length of 1/64 s would be 689.0625 samples
    /// and would be rounded.
    /// </summary>
    public const double IntroSingular = 0.5;
    public const double IntroPlural = 0.75;
    public const double Refuse = 0.25;
    public const double Finish = 1.0;
    public const double FloorSummary = 1.25;
    public const double RoofFood = 0.5;
    public const double RoofVerbs = 0.25;
    public const double RoofAction = 0.75;
    public const double RoofSummary = 1.5;

    /// <summary>Pixel size of a food picture (100 pixels per unit: one world unit).</summary>
    public const int FoodPixels = 100;

    /// <summary>
    /// The position matters: pictures use it from zero and sounds from one, so index 4 gives
    /// "04mroz0000" and "5_mroz".
    /// </summary>
    public static readonly string[] Names = ["gorila", "chameleon", "lenochod", "levhart", "mroz", "pav", "ponik", "pudl", "robot", "ufo"];

    /// <summary>
    /// Lazy runs Build once even when several threads ask together. If Build throws, the exception
    /// is kept and thrown again at later reads.
    /// </summary>
    private static readonly Lazy<string> root = new(Build);

    public static string Root => root.Value;

    private static string Build()
    {
        var dir = Path.Combine(Path.GetTempPath(), "counting-game-rules-" + Environment.ProcessId);
        // A process id can come round again, so files left by an earlier run are removed first.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        for (var k = 0; k < 10; k++)
        {
            for (var j = 0; j < 7; j++) Png(dir, $"Sprites/Animals/{k:00}{Names[k]}000{j}", 2, 2);
            Png(dir, "Sprites/Food/F-Food000" + k, FoodPixels, FoodPixels);
            var stem = $"{k + 1}_{Names[k]}";
            Wav(dir, $"Sounds/standard/animals/{stem}_intro_singular", IntroSingular);
            Wav(dir, $"Sounds/standard/animals/{stem}_intro_plural", IntroPlural);
            Wav(dir, $"Sounds/standard/animals/{stem}_refuse", Refuse);
            Wav(dir, $"Sounds/standard/animals/{stem}_finish", Finish);
            for (var f = 1; f <= 10; f++) Wav(dir, $"Sounds/standard/summary/{stem}_krmeni_{f}", FloorSummary);
            Wav(dir, $"Sounds/bonus/intro_01_food/{stem}_intro_singular", RoofFood);
            Wav(dir, $"Sounds/bonus/intro_01_food/{stem}_intro_plural", RoofFood);
        }
        for (var n = 0; n <= 12; n++)
        {
            Png(dir, "Sprites/Room/Patterns/Room_Pattern_" + n, 2, 2);
            Png(dir, "Sprites/Elevator/Panel/EP-DigitsDefault" + n.ToString("0000"), 2, 2);
            Png(dir, "Sprites/Elevator/Panel/EP-DigitsHighlight" + n.ToString("0000"), 2, 2);
        }
        // The forms for one and two vary, so they are listed by hand; from five on the names are
        // regular and the loop below adds them.
        var summaries = new List<string> { "Je_1_jeden", "Je_1_jedna", "Je_1_jedno", "jsou_2_dva", "jsou_2_dve", "jsou_3", "jsou_4", "je_jich_0" };
        var verbs = new List<string> { "jsou_2_dva", "jsou_2_dve", "jsou_3", "jsou_4" };
        for (var n = 5; n <= 10; n++)
        {
            summaries.Add("je_jich_" + n);
            verbs.Add("je_jich_" + n);
        }
        foreach (var s in summaries) Wav(dir, "Sounds/bonus/summary_action/" + s, RoofSummary);
        foreach (var v in verbs) Wav(dir, "Sounds/bonus/intro_02_verbs/" + v, RoofVerbs);
        // Each sign gets 3 + 2 + 7 = 12 clips.
        foreach (var w in new[] { "plus", "minus" })
        {
            foreach (var one in new[] { "jeden", "jedno", "jednu" }) Wav(dir, $"Sounds/bonus/intro_03_action/{w}_1_{one}", RoofAction);
            Wav(dir, $"Sounds/bonus/intro_03_action/{w}_2_dva", RoofAction);
            Wav(dir, $"Sounds/bonus/intro_03_action/{w}_2_dve", RoofAction);
            for (var d = 3; d <= 9; d++) Wav(dir, $"Sounds/bonus/intro_03_action/{w}_{d}", RoofAction);
        }
        return dir;
    }

    private static void Png(string root, string path, int width, int height)
    {
        var file = Path.Combine(root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Four bytes a pixel, alpha included, so filling with 255 gives opaque white.
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
        using var stream = File.Create(file);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>A silent mono 8-bit WAV at the mixer's rate, so its length is exact.</summary>
    private static void Wav(string root, string path, double seconds)
    {
        var file = Path.Combine(root, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const int rate = 44100;
        // A mono 8-bit frame is one byte, so this number is also the size of the data in bytes:
        // 0.5 s gives 22050.
        var frames = (int)Math.Round(seconds * rate);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 more header bytes and the data. The
        // casts to short below keep those fields two bytes wide, as the format needs.
        w.Write(36 + frames);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(frames);
        // Unsigned 8-bit sound rests at 128; zeros would be the lowest level, not the middle.
        for (var i = 0; i < frames; i++) w.Write((byte)128);
    }
}
