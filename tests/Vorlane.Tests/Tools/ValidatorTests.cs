/*
 * Fixes what Validator accepts as a UUID and as an e-mail address, including lenient cases that
 * callers may not expect. Both checks answer false for null and empty text, and the e-mail theory
 * adds long generated inputs to its inline rows.
 */
using Vorlane.Tools;

namespace Vorlane.Tests.Tools;

public sealed class ValidatorTests
{
    /// <summary>
    /// Hyphens are required and letter case is ignored. Each brace is optional on its own, so an
    /// unpaired one passes but a doubled one does not. One trailing newline is accepted and two are
    /// not; surrounding spaces fail.
    /// </summary>
    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", true)]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}", true)]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e}", true)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e\n", true)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e\n\n", false)]
    [InlineData("0f8fad5bd9cb469fa16570867728950e", false)]
    [InlineData(" 0f8fad5b-d9cb-469f-a165-70867728950e ", false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950g", false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950", false)]
    [InlineData("{{0f8fad5b-d9cb-469f-a165-70867728950e}", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Is_uuid(string? text, bool expected) => Assert.Equal(expected, Validator.IsUuid(text));

    /// <summary>
    /// An address is found anywhere in the text, so a whole sentence can pass. The part after the @
    /// needs no dot, yet "ab" is too short and a capital directly after the @ fails.
    /// </summary>
    [Theory]
    [InlineData("anna@example.cz", true)]
    [InlineData("anna.novakova+hry@skola.example.cz", true)]
    [InlineData("Napiš na anna@example.cz, prosím.", true)]
    [InlineData("anna@example#cz", true)]
    [InlineData("anna.example.cz", false)]
    [InlineData("anna@Example.cz", false)]
    [InlineData("anna@example", true)]
    [InlineData("anna@ab", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [MemberData(nameof(LongInputs))]
    public void Is_email(string? text, bool expected) => Assert.Equal(expected, Validator.IsEmail(text));

    /// <summary>
    /// Inputs on which a backtracking matcher takes time exponential in their length; their cost is
    /// measured by the validator benchmark (bench/Game.Bench), against a plain address of the same length.
    /// </summary>
    public static TheoryData<string, bool> LongInputs() => new()
    {
        { new string('a', 41), false },
        { new string('a', 41) + "!", false },
        { new string('a', 20) + "@" + new string('-', 21), false },
        { "a@" + new string('a', 40) + "@", true },
        { new string('a', 20_000), false },
        { string.Concat(Enumerable.Repeat("a.", 10_000)) + "@", false },
        { "a@" + string.Concat(Enumerable.Repeat("a-", 10_000)), true },
    };
}
