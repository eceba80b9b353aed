/*
 * Checks the child positions in MenuLayout against a menu that the builder really made, so an
 * index that no longer fits is caught by the child's name. Table reads the slots by reflection,
 * Slots turns them into theory cases, and each case starts the "Built" scene and looks up one
 * child. Holders must have an entry for each nested table, and one test fails if it does not. The
 * hand-made "Short" scene serves the test of the error for a missing part.
 */
using System.Reflection;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Scenes;
using Vorlane.Settings;

namespace Vorlane.Tests.Settings;

/// <summary>The one table of the menu's child positions against the object the builder makes and the lookups that read it.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    // Which holder's children each nested table lists.
    private static readonly Dictionary<Type, MenuSlot> Holders = new()
    {
        [typeof(MenuLayout.BarParts)] = MenuLayout.Bar,
        [typeof(MenuLayout.LoginParts)] = MenuLayout.FormLogin,
        [typeof(MenuLayout.LogoutParts)] = MenuLayout.FormLogout,
    };

    private readonly HeadlessHost host = new(new HeadlessOptions
    {
        Scenes =
        [
            new SceneDefinition("Built", b => MenuFixture.Create(b)),
            new SceneDefinition("Short", b =>
            {
                // A menu whose login form ends before its password input.
                var menu = b.Object("Menu");
                // Creation order sets the child index: Background is 0, Menu 1 and FormLogin 2,
                // which is why GetChild(1) and GetChild(2) below find the bar and the login form.
                foreach (var name in new[] { "Background", "Menu", "FormLogin", "FormLogout", "Console" }) b.Object(name, menu);
                var bar = menu.Transform.GetChild(1).GameObject;
                // The bar gets its components so that the lookup gets past it and fails at the
                // login form.
                foreach (var name in new[] { "MenuButton", "Avatar" }) b.Object(name, bar).With<UiImage>();
                b.Object("User", bar).With<UiText>();
                var login = menu.Transform.GetChild(2).GameObject;
                // These take positions 0 to 2 and InputUser takes 3, so position 4 is the first
                // one missing.
                foreach (var name in new[] { "Panel", "Title", "Hint" }) b.Object(name, login);
                b.Object("InputUser", login).With<UiTextInput>();
            }),
        ],
    });

    public void Dispose()
    {
        // Interface is static and would otherwise keep parts of this host's menu for the next
        // test.
        Interface.Clear();
        host.Dispose();
    }

    public static TheoryData<string, string, int> Slots()
    {
        var data = new TheoryData<string, string, int>();
        // A null holder, the menu object itself, becomes an empty string, which the theory turns
        // back into the menu.
        foreach (var (holder, slot) in Table()) data.Add(holder?.Name ?? "", slot.Name, slot.Index);
        return data;
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Every_slot_of_the_table_holds_the_part_of_its_name(string holder, string name, int index)
    {
        host.Start("Built");
        var menu = host.Runtime.Find(SettingsMenuObject.Name)!;
        var parent = holder == "" ? menu : Find(menu, holder);
        Assert.True(index < parent.Transform.ChildCount, $"{holder} has no child at {index}");
        Assert.Equal(name, parent.Transform.GetChild(index).GameObject.Name);
    }

    [Fact]
    public void Every_nested_table_names_its_holder()
    {
        var nested = typeof(MenuLayout).GetNestedTypes(BindingFlags.Public);
        // Both sides are sorted because neither reflection nor a dictionary promises an order.
        Assert.Equal(nested.OrderBy(t => t.Name), Holders.Keys.OrderBy(t => t.Name));
    }

    [Fact]
    public void A_menu_without_a_part_is_refused_naming_the_missing_slot()
    {
        host.Start("Short");
        var menu = host.Runtime.Find("Menu")!;
        var error = Assert.Throws<InvalidOperationException>(() => Interface.InitComponents(menu));
        Assert.Contains("position 4 (InputPassword)", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"FormLogin\"", error.Message, StringComparison.Ordinal);
    }

    private static GameObject Find(GameObject menu, string holder) =>
        Enumerable.Range(0, menu.Transform.ChildCount).Select(i => menu.Transform.GetChild(i).GameObject).Single(g => g.Name == holder);

    // Every slot of the table with the holder it sits under (null: the menu object itself).
    private static IEnumerable<(MenuSlot? Holder, MenuSlot Slot)> Table()
    {
        // ButtonLabel is skipped because the other fields are checked as direct children of the
        // menu object.
        foreach (var field in typeof(MenuLayout).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.Name != nameof(MenuLayout.ButtonLabel)) yield return (null, (MenuSlot)field.GetValue(null)!);
        foreach (var (type, holder) in Holders)
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                yield return (holder, (MenuSlot)field.GetValue(null)!);
    }
}
