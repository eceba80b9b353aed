using Engine.Core;
using Engine.Rendering;

/// <summary>
/// One button of the floor panel, for the floors 0 to 10 and the roof (11). Its press is bound to
/// <see cref="Clicked"/> in the scene data. Lifecycle: reset by the panel on the panel's first frame; ends with its scene.
/// </summary>
public sealed class ElevatorPanelButton : Component
{
    /// <summary>Asset path of the plain button numbers, followed by <see cref="buttonNum"/>.</summary>
    public const string DefaultPath = "Sprites/Elevator/Panel/EP-DigitsDefault";

    /// <summary>Asset path of the lit button numbers, followed by <see cref="buttonNum"/>.</summary>
    public const string HighlightPath = "Sprites/Elevator/Panel/EP-DigitsHighlight";

    /// <summary>The floor the button stands for, 0 to 11.</summary>
    public int id;

    /// <summary>Carries the <see cref="ElevatorPanel"/>.</summary>
    public GameObject panel = null!;

    /// <summary>Carries the interface image that shows the button's number.</summary>
    public GameObject digit = null!;

    /// <summary><see cref="id"/> written with four digits; set by <see cref="Reset"/>.</summary>
    public string buttonNum = "";

    /// <summary>Forms <see cref="buttonNum"/> and shows the plain number.</summary>
    public void Reset()
    {
        buttonNum = ButtonNumber(id);
        ShowDigit(DefaultPath);
    }

    /// <summary>Shows the lit number, stores the floor in the director and closes the panel.</summary>
    public void Clicked()
    {
        ShowDigit(HighlightPath);
        if (GameDirector.Instance is { } director)
        {
            director.floorNum = id;
            director.PrefetchLevel();
        }
        panel.GetComponent<ElevatorPanel>()?.Close();
    }

    /// <summary>The four-digit form of a floor number: 7 gives "0007", 11 gives "0011".</summary>
    public static string ButtonNumber(int floor) => floor <= 9 ? "000" + floor : "00" + floor;

    private void ShowDigit(string path)
    {
        if (buttonNum.Length == 0) buttonNum = ButtonNumber(id);
        var image = digit.GetComponent<UiImage>();
        if (image is not null) image.Sprite = Runtime.Assets.LoadSprite(path + buttonNum);
    }
}
