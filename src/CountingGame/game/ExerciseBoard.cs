using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The roof's exercise written out for the child who is learning digits, in the counter's digits: the number in
/// the boxes, the sign, the number to add or take away, "=" and the result, which stays a question mark until the
/// exercise is solved (for example "3 + 6 = ?", then "3 + 6 = 9").
/// Lifecycle: the roof handler writes the exercise when it sets the roof up and reveals the result when the
/// boxes hold it; ends with its scene.
/// </summary>
public sealed class ExerciseBoard : Component
{
    /// <summary>The pictures of the numbers 0 to 10, index = number (the counter's pictures).</summary>
    public List<Sprite> numberSprites = new();

    /// <summary>The numbers in high contrast (dark on white), indexed as <see cref="numberSprites"/>; none leaves those in use.</summary>
    public List<Sprite> contrastNumberSprites = new();

    /// <summary>The plus sign.</summary>
    public Sprite? plus;

    /// <summary>The minus sign.</summary>
    public Sprite? minus;

    /// <summary>The equals sign.</summary>
    public Sprite? equals;

    /// <summary>The question mark of the unsolved result.</summary>
    public Sprite? question;

    /// <summary>The five places, left to right (first number, sign, second number, "=", result); each carries a sprite renderer.</summary>
    public List<GameObject> cells = new();

    /// <summary>The number the result place shows once solved.</summary>
    public int result;

    /// <summary>True once the result is shown instead of the question mark.</summary>
    public bool solved;

    /// <summary>Writes an exercise: <paramref name="first"/> plus or minus <paramref name="second"/>, the result a question mark.</summary>
    public void Write(RoofHandler.ExerciseType type, int first, int second, int result)
    {
        this.result = result;
        solved = false;
        Show(0, NumberSprite(first));
        Show(1, type == RoofHandler.ExerciseType.Substraction ? minus : plus);
        Show(2, NumberSprite(second));
        Show(3, equals);
        Show(4, question);
    }

    /// <summary>Shows the result in place of the question mark.</summary>
    public void Solve()
    {
        solved = true;
        Show(4, NumberSprite(result));
    }

    private Sprite? NumberSprite(int n)
    {
        var set = Runtime.Access.HighContrast && contrastNumberSprites.Count == numberSprites.Count ? contrastNumberSprites : numberSprites;
        return n >= 0 && n < set.Count ? set[n] : null;
    }

    private void Show(int cell, Sprite? sprite)
    {
        if (cell < cells.Count && cells[cell].GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }
}
