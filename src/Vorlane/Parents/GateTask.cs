namespace Vorlane.Parents;

/// <summary>One task of the grown-ups' gate: what is asked, and the number that answers it.</summary>
/// <param name="Prompt">The first line, such as "Napište číslem:".</param>
/// <param name="Question">The number in words (or, without a wording, a sum in digits).</param>
/// <param name="Answer">The number to type.</param>
public sealed record GateTask(string Prompt, string Question, int Answer)
{
    /// <summary>The prompt of a number written in words.</summary>
    public const string WordsPrompt = "Napište číslem:";

    /// <summary>The prompt of the sum asked when the program gave no wording.</summary>
    public const string SumPrompt = "Napište výsledek:";

    /// <summary>
    /// Whether <paramref name="n"/> is a number the gate asks for: 21 to 999 and written in at least two words,
    /// so that no round ten or hundred ("čtyřicet", "sto") is asked.
    /// </summary>
    public static bool IsAskable(int n) => n is >= 21 and <= 999 && !(n < 100 && n % 10 == 0) && n % 100 != 0;

    /// <summary>A new task other than the one whose answer was <paramref name="previous"/>.</summary>
    /// <param name="next">Draws an integer n with min ≤ n &lt; max.</param>
    /// <param name="wording">Writes a number in words, or null for a sum of two numbers in digits.</param>
    /// <param name="previous">The answer of the task asked before, or 0.</param>
    public static GateTask Draw(Func<int, int, int> next, Func<int, string>? wording, int previous)
    {
        ArgumentNullException.ThrowIfNull(next);
        int n;
        do n = next(21, 1000);
        while (!IsAskable(n) || n == previous);
        if (wording is not null) return new GateTask(WordsPrompt, wording(n), n);
        var a = next(11, n - 10);
        return new GateTask(SumPrompt, $"{a} + {n - a}", n);
    }
}
