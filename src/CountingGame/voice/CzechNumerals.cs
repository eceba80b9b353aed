using System.Collections.Immutable;
/// <summary>
/// Czech cardinal numerals as the voice speaks them: the counting forms ("jedna", "dvě", "tři" ...), the
/// forms of one and two that agree with the gender of the counted word (jeden, jedna, jedno; accusative
/// jednu; dva, dvě), and whole numbers up to 999 999 in words, with the counting forms of one and two
/// in compounds as Czech reads a bare number ("dvacet jedna", "dvacet dva", "dvě stě", "tři sta", "pět set").
/// The roof's clip names and the grown-ups' gate take their words from here. Stateless.
/// </summary>
public static class CzechNumerals
{
    private static readonly ImmutableArray<string> Units = ["nula", "jedna", "dvě", "tři", "čtyři", "pět", "šest", "sedm", "osm", "devět"];

    private static readonly ImmutableArray<string> Teens =
        ["deset", "jedenáct", "dvanáct", "třináct", "čtrnáct", "patnáct", "šestnáct", "sedmnáct", "osmnáct", "devatenáct"];

    private static readonly ImmutableArray<string> Tens = ["", "", "dvacet", "třicet", "čtyřicet", "padesát", "šedesát", "sedmdesát", "osmdesát", "devadesát"];

    /// <summary>The largest number <see cref="Words"/> writes.</summary>
    public const int Largest = 999_999;

    /// <summary>One agreeing with a word of gender <paramref name="g"/>: jeden, jedna, jedno; in the accusative (after "přidej", "uber") jeden, jednu, jedno.</summary>
    public static string One(SoundPlayerRoof.Gender g, bool accusative = false) => g switch
    {
        SoundPlayerRoof.Gender.HE => "jeden",
        SoundPlayerRoof.Gender.IT => "jedno",
        _ => accusative ? "jednu" : "jedna",
    };

    /// <summary>Two agreeing with a word of gender <paramref name="g"/>: dva for masculine words, dvě for the others.</summary>
    public static string Two(SoundPlayerRoof.Gender g) => g == SoundPlayerRoof.Gender.HE ? "dva" : "dvě";

    /// <summary>
    /// A whole number from 0 to <see cref="Largest"/> in words, lower case, single spaces: 7 "sedm", 21 "dvacet
    /// jedna", 47 "čtyřicet sedm", 200 "dvě stě", 1 001 "tisíc jedna", 2 000 "dva tisíce", 5 000 "pět tisíc".
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The number is negative or above <see cref="Largest"/>.</exception>
    public static string Words(int n)
    {
        if (n is < 0 or > Largest) throw new ArgumentOutOfRangeException(nameof(n), n, $"Numbers from 0 to {Largest} can be written in words.");
        if (n == 0) return Units[0];
        var words = new List<string>();
        var thousands = n / 1000;
        if (thousands > 0)
        {
            if (thousands > 1) words.Add(Below1000(thousands, inCompound: true, beforeThousand: true));
            words.Add(thousands switch
            {
                1 => "tisíc",
                _ when thousands % 10 is >= 2 and <= 4 && thousands % 100 is < 10 or >= 20 => "tisíce",
                _ => "tisíc",
            });
        }
        if (n % 1000 > 0) words.Add(Below1000(n % 1000, inCompound: n >= 20, beforeThousand: false));
        return string.Join(' ', words);
    }

    private const string Accented = "áčďéěíňóřšťúůýžÁČĎÉĚÍŇÓŘŠŤÚŮÝŽ";
    private const string Plain = "acdeeinorstuuyzACDEEINORSTUUYZ";

    /// <summary>The words with the Czech letters' diacritics taken off ("dvě" "dve"), as clip file names spell them.</summary>
    public static string Ascii(string words)
    {
        ArgumentNullException.ThrowIfNull(words);
        return string.Create(words.Length, words, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                var at = Accented.IndexOf(text[i], StringComparison.Ordinal);
                span[i] = at < 0 ? text[i] : Plain[at];
            }
        });
    }

    // 1 to 999. In compounds the units keep their counting forms ("dvacet jedna", "dvacet dva"); before
    // "tisíc" they agree with it as a masculine word ("dva tisíce", "dvacet jeden tisíc").
    private static string Below1000(int n, bool inCompound, bool beforeThousand)
    {
        var words = new List<string>();
        var hundreds = n / 100;
        if (hundreds > 0)
        {
            words.Add(hundreds switch
            {
                1 => "sto",
                2 => "dvě stě",
                3 or 4 => Units[hundreds] + " sta",
                _ => Units[hundreds] + " set",
            });
        }
        var rest = n % 100;
        if (rest >= 20)
        {
            words.Add(Tens[rest / 10]);
            if (rest % 10 > 0) words.Add(Unit(rest % 10, inCompound: true, beforeThousand));
        }
        else if (rest >= 10)
        {
            words.Add(Teens[rest - 10]);
        }
        else if (rest > 0)
        {
            words.Add(Unit(rest, inCompound || hundreds > 0, beforeThousand));
        }
        return string.Join(' ', words);
    }

    private static string Unit(int u, bool inCompound, bool beforeThousand) => u switch
    {
        1 when beforeThousand => "jeden",
        2 when beforeThousand || inCompound => "dva",
        _ => Units[u],
    };
}
