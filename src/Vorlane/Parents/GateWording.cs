namespace Vorlane.Parents;

/// <summary>
/// How the grown-ups' gate writes its number in words, given by the program that knows the game's language
/// (the template has no numeral grammar of its own). Registered on the runtime as a service.
/// </summary>
public sealed class GateWording
{
    /// <summary>Creates the wording from a function that writes a whole number from 0 to 999 in words.</summary>
    public GateWording(Func<int, string> words) => Words = words ?? throw new ArgumentNullException(nameof(words));

    /// <summary>Writes a whole number from 0 to 999 in words.</summary>
    public Func<int, string> Words { get; }
}
