namespace Assets.Tests;

/// <summary>
/// Every asset path the game can ask for, worked out from the game's own rules: the species table,
/// the floors, the roof's exercises and the voice players' clip-naming rules. Kept independent of
/// the generator, so a clip the generator forgot shows up as missing.
/// </summary>
public static class GamePaths
{
    /// <summary>The floor voice's species words, index = species = food kind.</summary>
    public static readonly string[] Names =
        ["gorila", "chameleon", "lenochod", "levhart", "mroz", "pav", "ponik", "pudl", "robot", "ufo"];

    public enum Gender { HE, SHE, IT }

    /// <summary>The roof voice's gender of each food kind.</summary>
    public static readonly Gender[] GenderArray =
        [Gender.HE, Gender.SHE, Gender.SHE, Gender.IT, Gender.SHE, Gender.SHE, Gender.SHE, Gender.SHE, Gender.SHE, Gender.SHE];

    public enum ExerciseType { Addiction, Substraction }

    public sealed record Exercise(ExerciseType Type, int FoodNum, int ValueTarget);

    /// <summary>
    /// All exercises the roof can pose: b from 2 to 10; a subtraction starts with b items and ends
    /// with v in [1, b - 1), an addition starts with f in [1, b - 1) and ends with b; an empty range
    /// (b = 2) yields 1.
    /// </summary>
    public static IEnumerable<Exercise> RoofExercises()
    {
        for (int b = 2; b < 11; b++)
        {
            int hi = Math.Max(2, b - 1); // exclusive upper bound; [1, 1) draws 1
            for (int x = 1; x < hi; x++)
            {
                yield return new Exercise(ExerciseType.Substraction, b, x);
                yield return new Exercise(ExerciseType.Addiction, x, b);
            }
        }
    }

    private static string Two(Gender g) => g == Gender.HE ? "dva" : "dve";

    /// <summary>The four clips the roof voice loads for an exercise with food kind k (the second may be absent).</summary>
    public static (string Food, string? Verbs, string Action, string Summary) RoofClips(Exercise e, int k)
    {
        var g = GenderArray[k];
        int v = e.ValueTarget, m = e.FoodNum;
        string s = v switch
        {
            1 => "Je_1_" + (g switch { Gender.SHE => "jedna", Gender.HE => "jeden", _ => "jedno" }),
            >= 2 and <= 4 => "jsou_" + v + (v == 2 ? "_" + Two(g) : ""),
            _ => "je_jich_" + v,
        };
        string food = $"Sounds/bonus/intro_01_food/{k + 1}_{Names[k]}" + (m == 1 ? "_intro_singular" : "_intro_plural");
        string? verbs = m == 1
            ? null
            : "Sounds/bonus/intro_02_verbs/" + m switch
            {
                2 => "jsou_2_" + Two(g),
                3 or 4 => "jsou_" + m,
                _ => "je_jich_" + m,
            };
        int d = Math.Abs(v - m);
        string w = e.Type == ExerciseType.Substraction ? "minus" : "plus";
        string a = d switch
        {
            >= 3 => $"{w}_{d}",
            2 => $"{w}_2_{Two(g)}",
            _ => $"{w}_1_" + (g switch { Gender.HE => "jeden", Gender.IT => "jedno", _ => "jednu" }),
        };
        return (food, verbs, "Sounds/bonus/intro_03_action/" + a, "Sounds/bonus/summary_action/" + s);
    }

    /// <summary>Clips the floor voice loads by path, for every species and floor 1 to 10.</summary>
    public static IEnumerable<string> FloorVoiceClips()
    {
        for (int k = 0; k < 10; k++)
        {
            string b = $"{k + 1}_{Names[k]}";
            foreach (var part in new[] { "_intro_singular", "_intro_plural", "_refuse", "_finish" })
                yield return "Sounds/standard/animals/" + b + part;
            for (int floor = 1; floor <= 10; floor++)
                yield return $"Sounds/standard/summary/{b}_krmeni_{floor}";
        }
    }

    /// <summary>Clips the roof voice can load by path, over every exercise and food kind.</summary>
    public static IEnumerable<string> RoofVoiceClips()
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in RoofExercises())
        {
            for (int k = 0; k < 10; k++)
            {
                var (food, verbs, action, summary) = RoofClips(e, k);
                all.Add(food);
                if (verbs != null) all.Add(verbs);
                all.Add(action);
                all.Add(summary);
            }
        }
        return all;
    }

    private static string Two2(int n) => n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Clips the scenes hand to the voice players as scene data (paths listed in assets/ASSETS.md).</summary>
    public static IEnumerable<string> SceneDataClips()
    {
        yield return "Sounds/elevator/intro";
        for (int f = 1; f <= 10; f++) yield return "Sounds/elevator/floor_" + Two2(f);
        for (int f = 0; f <= 11; f++) yield return "Sounds/elevator/reached_" + Two2(f);
        yield return "Sounds/standard/zero";
        yield return "Sounds/standard/goodbye";
        for (int i = 1; i <= 10; i++) yield return "Sounds/standard/counter/" + Two2(i);
        for (int i = 1; i <= 10; i++) yield return "Sounds/bonus/counter/" + Two2(i);
        yield return "Sounds/effects/ring";
        yield return "Sounds/effects/fail";
        yield return "Sounds/effects/pickup";
        for (int n = 1; n <= 10; n++) yield return "Sounds/effects/tone_" + Two2(n);
        yield return "Sounds/jingle/tune";
        for (int k = 0; k < 10; k++) yield return "Sounds/names/food_" + Two2(k);
        for (int k = 0; k < 10; k++) yield return "Sounds/names/animal_" + Two2(k);
    }

    /// <summary>The panel button's four-digit suffix: "000" + id up to 9, "00" + id from 10.</summary>
    public static string ButtonNum(int id) => (id <= 9 ? "000" : "00") + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sprites loaded by a path built in code, apart from the animal frames.</summary>
    public static IEnumerable<string> CodeSprites()
    {
        for (int k = 0; k < 10; k++) yield return "Sprites/Food/F-Food000" + k;
        for (int n = 0; n <= 11; n++) yield return "Sprites/Room/Patterns/Room_Pattern_" + n;
        for (int id = 0; id <= 11; id++)
        {
            yield return "Sprites/Elevator/Panel/EP-DigitsDefault" + ButtonNum(id);
            yield return "Sprites/Elevator/Panel/EP-DigitsHighlight" + ButtonNum(id);
        }
    }

    /// <summary>Sprites the scenes set as scene data (paths listed in assets/ASSETS.md).</summary>
    public static IEnumerable<string> SceneDataSprites()
    {
        foreach (var s in new[]
        {
            "Elevator/Cabin", "Elevator/DoorLeft", "Elevator/DoorRight", "Elevator/EyeOpen", "Elevator/EyeShut",
            "Elevator/Panel/Board", "Elevator/Display/Board",
            "Roof/Box", "Roof/BigBoxOut", "Roof/BigBoxIn", "Roof/ExercisePanel", "Roof/Cover", "Roof/Scenery", "Jingle/Logo", "Home/Title", "Home/Play",
            "Settings/MenuOpen", "Settings/MenuClose", "Settings/AvatarSigned", "Settings/AvatarUnsigned",
            "Settings/Panel", "Settings/Button", "Settings/HoldButton", "Template/Muted", "Template/Home", "Elevator/SayAgain",
        })
            yield return "Sprites/" + s;
        for (int d = 0; d <= 11; d++) yield return "Sprites/Elevator/Display/Digit" + Two2(d);
        for (int d = 0; d <= 11; d++) yield return "Sprites/Elevator/Display/Lit" + Two2(d);
        for (int n = 0; n <= 10; n++) yield return "Sprites/Counter/Number" + Two2(n);
        for (int n = 0; n <= 10; n++) yield return "Sprites/Counter/Contrast/Number" + Two2(n);
        foreach (var sign in new[] { "Plus", "Minus", "Equals", "Question" }) yield return "Sprites/Counter/" + sign;
    }
}
