/*
 * Pins the Czech number words and ties them to the recorded voice. The first tests compare
 * CzechNumerals with fixed words for numbers, genders and cases. The last one reads the voice
 * script and works out from each numbered clip's name which word its text has to contain. A change
 * to the numerals, the script or the clip names can therefore break it.
 */
using static SoundPlayerRoof;

namespace CountingGame.Tests.Rules;

/// <summary>The numeral grammar that the voice's clip names and the grown-ups' gate take their words from.</summary>
public class CzechNumeralTests
{
    /// <summary>
    /// A lone 2 is dvě, but after tens or hundreds it is dva (22, 102). Thousands are counted in
    /// the masculine, so 21 000 takes jeden and 22 000 takes dva.
    /// </summary>
    [Theory]
    [InlineData(0, "nula")]
    [InlineData(1, "jedna")]
    [InlineData(2, "dvě")]
    [InlineData(4, "čtyři")]
    [InlineData(11, "jedenáct")]
    [InlineData(14, "čtrnáct")]
    [InlineData(19, "devatenáct")]
    [InlineData(20, "dvacet")]
    [InlineData(21, "dvacet jedna")]
    [InlineData(22, "dvacet dva")]
    [InlineData(47, "čtyřicet sedm")]
    [InlineData(58, "padesát osm")]
    [InlineData(99, "devadesát devět")]
    [InlineData(100, "sto")]
    [InlineData(101, "sto jedna")]
    [InlineData(102, "sto dva")]
    [InlineData(115, "sto patnáct")]
    [InlineData(200, "dvě stě")]
    [InlineData(342, "tři sta čtyřicet dva")]
    [InlineData(465, "čtyři sta šedesát pět")]
    [InlineData(500, "pět set")]
    [InlineData(999, "devět set devadesát devět")]
    [InlineData(1000, "tisíc")]
    [InlineData(1001, "tisíc jedna")]
    [InlineData(2000, "dva tisíce")]
    [InlineData(5000, "pět tisíc")]
    [InlineData(12_000, "dvanáct tisíc")]
    [InlineData(21_000, "dvacet jeden tisíc")]
    [InlineData(22_000, "dvacet dva tisíce")]
    [InlineData(200_002, "dvě stě tisíc dva")]
    public void Numbers_are_written_as_Czech_reads_a_bare_number(int n, string words) => Assert.Equal(words, CzechNumerals.Words(n));

    [Theory]
    [InlineData(-1)]
    [InlineData(1_000_000)]
    public void A_number_out_of_range_is_refused(int n) => Assert.Throws<ArgumentOutOfRangeException>(() => CzechNumerals.Words(n));

    /// <summary>
    /// The accusative changes just the feminine one, jedna to jednu. Two takes no case argument
    /// because its form is the same in both.
    /// </summary>
    [Theory]
    [InlineData(Gender.HE, false, "jeden", "dva")]
    [InlineData(Gender.SHE, false, "jedna", "dvě")]
    [InlineData(Gender.IT, false, "jedno", "dvě")]
    [InlineData(Gender.HE, true, "jeden", "dva")]
    [InlineData(Gender.SHE, true, "jednu", "dvě")]
    [InlineData(Gender.IT, true, "jedno", "dvě")]
    public void One_and_two_agree_with_the_gender_of_the_counted_word(Gender g, bool accusative, string one, string two)
    {
        Assert.Equal(one, CzechNumerals.One(g, accusative));
        Assert.Equal(two, CzechNumerals.Two(g));
    }

    // The recorded voice says the same words: the counts, and every clip whose name carries a number.
    [Fact]
    public void The_words_are_those_the_recorded_voice_speaks()
    {
        var script = Script();
        for (var n = 1; n <= 10; n++)
            Assert.Equal(CzechNumerals.Words(n), script[$"Sounds/standard/counter/{n:00}"].TrimEnd('!').ToLowerInvariant());
        var checkedClips = 0;
        foreach (var (path, text) in script)
        {
            var folder = Path.GetFileName(Path.GetDirectoryName(path));
            if (folder is not ("intro_02_verbs" or "intro_03_action" or "summary_action")) continue;
            var parts = Path.GetFileName(path).Split('_');
            // The number is the first part made of digits alone: jsou_2_dve gives 2 and je_jich_5
            // gives 5. A clip in these folders without such a part makes First throw.
            var n = int.Parse(parts.First(p => p.All(char.IsAsciiDigit)), System.Globalization.CultureInfo.InvariantCulture);
            // One is accusative in the action clips, so minus_1_jednu expects jednu while
            // Je_1_jedna expects jedna. For two, feminine and neuter share dvě, so SHE serves
            // both.
            var expected = n switch
            {
                1 => FromClipName(parts[^1], accusative: folder == "intro_03_action"),
                2 => CzechNumerals.Two(parts[^1] == "dva" ? Gender.HE : Gender.SHE),
                _ => CzechNumerals.Words(n),
            };
            var words = text.Split(' ').Select(w => w.Trim('.', '!', ','));
            Assert.True(words.Contains(expected), $"{path}: \"{text}\" does not say \"{expected}\"");
            // Names for one and two end in the word without accents, dvě as dve. Larger numbers
            // can end in the digits, as plus_3 does, which leaves no word to compare.
            if (n <= 2) Assert.Equal(parts[^1], CzechNumerals.Ascii(expected));
            checkedClips++;
        }
        // Without a minimum, a renamed folder could leave the loop with nothing to check and the
        // test would still pass.
        Assert.True(checkedClips >= 40, $"only {checkedClips} clips with numbers were found");
    }

    /// <summary>
    /// Both jedna and jednu take the last arm. So does a misspelt ending, which the caller's
    /// comparison with the Ascii form then catches.
    /// </summary>
    private static string FromClipName(string word, bool accusative) => word switch
    {
        "jeden" => CzechNumerals.One(Gender.HE, accusative),
        "jedno" => CzechNumerals.One(Gender.IT, accusative),
        _ => CzechNumerals.One(Gender.SHE, accusative),
    };

    /// <summary>
    /// Maps clip path to spoken text. A repeated path makes ToDictionary throw, and a line without
    /// a tab fails on p[1].
    /// </summary>
    private static Dictionary<string, string> Script()
    {
        var root = Path.GetDirectoryName(Engine.Assets.AssetStore.FindAssetsFolder(AppContext.BaseDirectory))!;
        return File.ReadAllLines(Path.Combine(root, "tools", "voice", "script.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .ToDictionary(p => p[0], p => p[1]);
    }
}
