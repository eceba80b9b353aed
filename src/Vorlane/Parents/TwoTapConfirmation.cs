using Engine.Core;

namespace Vorlane.Parents;

/// <summary>
/// A button that does something that cannot be undone only at a second tap: the first tap arms it (its label
/// becomes <see cref="ArmedLabel"/>), a second within <see cref="Seconds"/> of run time confirms, and left alone it
/// forgets the first tap. Lifecycle: one per button, owned by the component that made the button; times are the
/// runtime's unscaled time, passed in. Used from the main thread.
/// </summary>
public sealed class TwoTapConfirmation
{
    /// <summary>The label of an armed button.</summary>
    public const string ArmedLabel = "Opravdu smazat?";

    private readonly string label;
    private double armedUntil = double.NegativeInfinity;

    /// <summary>A confirmation of <paramref name="button"/>, whose own label is <paramref name="label"/>.</summary>
    public TwoTapConfirmation(GameObject? button, string label, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A confirmation waits a positive time.");
        Button = button;
        this.label = label;
        Seconds = seconds;
    }

    /// <summary>The button whose label shows the state.</summary>
    public GameObject? Button { get; }

    /// <summary>How long the first tap waits for the second.</summary>
    public float Seconds { get; }

    /// <summary>Whether a first tap waits for the second.</summary>
    public bool Armed => !double.IsNegativeInfinity(armedUntil);

    /// <summary>A tap at <paramref name="now"/>: true when it is the confirming second tap (the button is back as it was), false when it armed the button.</summary>
    public bool Tap(double now)
    {
        if (Armed && now <= armedUntil)
        {
            Reset();
            return true;
        }
        armedUntil = now + Seconds;
        if (Button is not null) CornerParts.Relabel(Button, ArmedLabel);
        return false;
    }

    /// <summary>Once a frame: true when the first tap has just been forgotten (the button is back as it was).</summary>
    public bool Expire(double now)
    {
        if (!Armed || now <= armedUntil) return false;
        Reset();
        return true;
    }

    /// <summary>Forgets a first tap.</summary>
    public void Reset()
    {
        if (!Armed) return;
        armedUntil = double.NegativeInfinity;
        if (Button is not null) CornerParts.Relabel(Button, label);
    }
}
