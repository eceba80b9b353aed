using BenchmarkDotNet.Attributes;
using Vorlane.Tools;

namespace Game.Bench;

/// <summary>
/// <see cref="Validator.IsEmail"/> on texts that make a backtracking matcher take time exponential in
/// their length, against a plain address of the same length (the baseline). Linear matching keeps
/// every ratio near one, whatever the length.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class ValidatorBenchmark
{
    private string text = "";

    /// <summary>The length of the text in characters.</summary>
    [Params(41, 4_000)]
    public int Length { get; set; }

    /// <summary>The kind of text.</summary>
    [Params("address", "letters", "dotted letters", "dashed domain")]
    public string Kind { get; set; } = "address";

    /// <summary>Makes the text of the kind at the length.</summary>
    [GlobalSetup]
    public void Setup()
    {
        text = Kind switch
        {
            "address" => new string('a', Length / 2) + "@" + new string('b', Length - Length / 2 - 4) + ".cz",
            "letters" => new string('a', Length),
            "dotted letters" => string.Concat(Enumerable.Repeat("a.", Length / 2)) + "!",
            _ => "a@" + string.Concat(Enumerable.Repeat("a-", (Length - 2) / 2)) + "-",
        };
    }

    /// <summary>One check.</summary>
    [Benchmark]
    public bool IsEmail() => Validator.IsEmail(text);
}
