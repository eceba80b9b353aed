using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Parents;

namespace Vorlane.Scenes;

/// <summary>
/// The parents' corner, behind the grown-ups' gate: a header with the tabs and "Zpět", the strip of the
/// children, the message line, and four pages (the chosen child's pictures with saving and deleting; the
/// children; the settings; the accessibility settings). Sizes in pixels of the 1920x1080 reference screen; every target is at least 72
/// high (48 at 1280x720), the smallest text 23 (15).
/// </summary>
public static class ParentsCornerScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "ParentsCorner";

    private static readonly Vector2 TabSize = new(230, 96);
    private static readonly Vector2 ButtonSize = new(300, 96);

    /// <summary>The scene; "Zpět" leads to <paramref name="homeScene"/>.</summary>
    public static SceneDefinition Create(string homeScene) => new(Name, b =>
    {
        b.Object("Main Camera").With<Camera>(c => c.BackgroundColor = Color.FromBytes(170, 222, 255));
        var canvas = b.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);

        CornerParts.Label(canvas, "Title", new Vector2(-700, 470), new Vector2(480, 100), "Pro rodiče", 56, CornerParts.Ink, TextAlignment.Left);
        var tabs = new List<GameObject>
        {
            CornerParts.Button(canvas, "TabPictures", new Vector2(-330, 470), TabSize, CornerParts.Action, "Obrázky", null),
            CornerParts.Button(canvas, "TabChildren", new Vector2(-90, 470), TabSize, CornerParts.Idle, "Děti", null),
            CornerParts.Button(canvas, "TabSettings", new Vector2(150, 470), TabSize, CornerParts.Idle, "Nastavení", null),
            CornerParts.Button(canvas, "TabAccess", new Vector2(390, 470), TabSize, CornerParts.Idle, "Přístupnost", null, 34),
        };
        var back = CornerParts.Button(canvas, "ButtonBack", new Vector2(770, 470), new Vector2(260, 96), CornerParts.Idle, "Zpět", null);
        var strip = b.Object("Children", canvas, -810, 340);
        var message = CornerParts.Label(canvas, "Message", new Vector2(0, 245), new Vector2(1820, 44), "", 30, CornerParts.Ink);

        // The pictures: the sheet under the message line, saving and deleting at the right of the children.
        var pictures = b.Object("PagePictures", canvas);
        var view = b.Object("Panels", pictures, 0, -158).With<PanelView>();
        var export = CornerParts.Button(pictures, "ButtonExport", new Vector2(470, 340), ButtonSize, CornerParts.Action, "Uložit přehled", null, 36);
        var clear = CornerParts.Button(pictures, "ButtonClear", new Vector2(790, 340), ButtonSize, CornerParts.Danger, ParentsCorner.ClearLabel, null, 36);

        // The children: the chosen child's name and picture, adding and deleting.
        var children = b.Object("PageChildren", canvas);
        CornerParts.Label(children, "NameLabel", new Vector2(-690, 150), new Vector2(300, 100), "Jméno:", 40, CornerParts.Ink, TextAlignment.Left);
        var name = b.Object("InputName", children, -180, 150).With<UiTextInput>(i =>
        {
            i.Size = new Vector2(660, 100);
            i.FontSize = 44;
            i.Color = new Color(0.94f, 0.96f, 0.96f, 1f);
            i.TextColor = CornerParts.Ink;
            i.Placeholder = "Jméno dítěte";
            i.CharacterLimit = 24;
        }).With<Selectable>();
        var rename = CornerParts.Button(children, "ButtonRename", new Vector2(390, 150), ButtonSize, CornerParts.Action, "Uložit jméno", null, 36);
        CornerParts.Label(children, "PictureLabel", new Vector2(-690, 45), new Vector2(300, 100), "Obrázek:", 40, CornerParts.Ink, TextAlignment.Left);
        var row = b.Object("Pictures", children, -735, -90);
        var add = CornerParts.Button(children, "ButtonAdd", new Vector2(-560, -280), ButtonSize, CornerParts.Action, "Přidat dítě", null, 36);
        var delete = CornerParts.Button(children, "ButtonDelete", new Vector2(-220, -280), ButtonSize, CornerParts.Danger, ParentsCorner.DeleteLabel, null, 36);
        CornerParts.Label(children, "Hint", new Vector2(0, -420), new Vector2(1700, 60),
            "Dítě si při hře vybere svůj obrázek. Každé dítě má své záznamy a svá nastavení.", 30, CornerParts.Idle);

        // The settings: rows made from the corner's settings list.
        var settingsPage = b.Object("PageSettings", canvas);
        var list = b.Object("Rows", settingsPage, -880, 170);

        // Accessibility: rows made from the corner's accessibility list.
        var accessPage = b.Object("PageAccess", canvas);
        var accessList = b.Object("Rows", accessPage, -880, 190);

        var corner = canvas.With<ParentsCorner>(c =>
        {
            c.pagesEditor = [pictures, children, settingsPage, accessPage];
            c.tabsEditor = tabs;
            c.childStripEditor = strip;
            c.panelViewEditor = view.GetComponent<PanelView>();
            c.messageEditor = message.GetComponent<UiText>();
            c.exportButtonEditor = export;
            c.clearButtonEditor = clear;
            c.nameInputEditor = name.GetComponent<UiTextInput>();
            c.pictureRowEditor = row;
            c.addButtonEditor = add;
            c.deleteButtonEditor = delete;
            c.settingsListEditor = list;
            c.accessListEditor = accessList;
            c.homeSceneEditor = homeScene;
        }).GetComponent<ParentsCorner>()!;
        for (var i = 0; i < tabs.Count; i++)
        {
            var page = i;
            tabs[i].GetComponent<UiButton>()!.OnClick.Add(() => corner.ShowPage(page));
        }
        back.GetComponent<UiButton>()!.OnClick.Add(corner.Back_Inspector);
        export.GetComponent<UiButton>()!.OnClick.Add(corner.Export_Inspector);
        clear.GetComponent<UiButton>()!.OnClick.Add(corner.Clear_Inspector);
        rename.GetComponent<UiButton>()!.OnClick.Add(corner.Rename_Inspector);
        add.GetComponent<UiButton>()!.OnClick.Add(corner.Add_Inspector);
        delete.GetComponent<UiButton>()!.OnClick.Add(corner.Delete_Inspector);
        name.GetComponent<UiTextInput>()!.Submitted += _ => corner.Rename_Inspector();
    });
}
