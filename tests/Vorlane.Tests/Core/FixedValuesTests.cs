/*
 * Pins literal values of the template: the log line the Director writes for a settings event, and
 * the defaults held by Colors, TouchController and GameController. The event test runs a small
 * headless scene and compares the captured log. The defaults come from one table that serves two
 * tests: one compares each row with a fresh object, the other uses reflection to check that no
 * colour is missing from the table.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using GameInputController;
using Vorlane.Scenes;
using Vorlane.Settings;
using Vorlane.Settings.Events;
using Vorlane.Tests.Settings;

namespace Vorlane.Tests.Core;

/// <summary>The template's fixed lines and defaults, each against its literal value.</summary>
public sealed class FixedValuesTests
{
    /// <summary>
    /// A row pairs a type and a status with the exact text expected. The wording is not uniform:
    /// MENU_OPEN gives SettingsMenuOpenHandler but MENU_CLOSE gives SettingsCloseHandler, so the
    /// lines can't be derived from the enum names.
    /// </summary>
    [Theory]
    [InlineData(SettingsEvent.Type.MENU_OPEN, SettingsEvent.Status.OK, "SettingsMenuOpenHandler eventStatus: OK")]
    [InlineData(SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK, "SettingsCloseHandler eventStatus: OK")]
    [InlineData(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK, "TokenHandler eventStatus: OK")]
    [InlineData(SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR, "TokenHandler eventStatus: ERROR")]
    [InlineData(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.OK, "LoginAutoHandler eventStatus: OK")]
    [InlineData(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR, "LoginAutoHandler eventStatus: ERROR")]
    [InlineData(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.OK, "LoginManualHandler eventStatus: OK")]
    [InlineData(SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.ERROR, "LoginManualHandler eventStatus: ERROR")]
    [InlineData(SettingsEvent.Type.LOGOUT, SettingsEvent.Status.OK, "LogoutHandler eventStatus: OK")]
    public void The_director_writes_each_settings_event_in_its_own_words(SettingsEvent.Type type, SettingsEvent.Status status, string line)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Home", b =>
            {
                MenuFixture.Create(b);
                b.Object("Director").With<Director>();
            })],
        });
        host.Start("Home");
        host.Step(1.0 / 60);
        // Whatever start-up and the first frame logged must go, because the assertion below
        // compares the complete list of captured lines.
        host.Captured.Clear();

        SettingsEvent.InvokeEvent(type, new SettingsEvent.Response { eventStatus = status });

        // Exactly one line is expected, and at Information level even when the status is ERROR.
        Assert.Equal([(LogLevel.Information, line)], host.Captured.Lines);
    }

    /// <summary>
    /// Colours are written as R G B A, parted by spaces. A name with a dot belongs to another class
    /// than Colors, and the colour check below relies on that.
    /// </summary>
    public static TheoryData<string, string> Defaults() => new()
    {
        { "menuForegroundClosed", "1 1 1 1" },
        { "menuForegroundOpened", "0 0 0 1" },
        { "formInputPlaceholderDefault", "0.6509434 0.6509434 0.6509434 1" },
        { "formInputPlaceholderWarning", "1 0 0.3953943 1" },
        { "buttonEnabled", "1 1 1 1" },
        { "buttonDisabled", "0.5 0.5 0.5 1" },
        { "menuBackground", "0.4588236 0.7098039 0.654902 1" },
        { "TouchController.size", "200 200" },
        { "TouchController.color", "1 1 1 1" },
        { "GameController.version", "1.0.1" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Every_default_of_the_template_has_its_set_value(string name, string value)
    {
        var colors = new Colors();
        // A new row in the table needs an arm here too, otherwise its case throws instead of
        // comparing.
        var actual = name switch
        {
            "menuForegroundClosed" => Text(colors.menuForegroundClosed),
            "menuForegroundOpened" => Text(colors.menuForegroundOpened),
            "formInputPlaceholderDefault" => Text(colors.formInputPlaceholderDefault),
            "formInputPlaceholderWarning" => Text(colors.formInputPlaceholderWarning),
            "buttonEnabled" => Text(colors.buttonEnabled),
            "buttonDisabled" => Text(colors.buttonDisabled),
            "menuBackground" => Text(colors.menuBackground),
            "TouchController.size" => FormattableString.Invariant($"{new TouchController().size.X} {new TouchController().size.Y}"),
            "TouchController.color" => Text(new TouchController().color),
            "GameController.version" => new GameController().version,
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such default"),
        };
        Assert.Equal(value, actual);
    }

    [Fact]
    public void Every_colour_of_the_menu_is_in_the_table()
    {
        // Reflection promises no order for fields, so both lists are sorted ordinally before
        // comparing. Of the ten rows the three dotted ones drop out, leaving seven names to match
        // the public fields of Colors.
        var names = typeof(Colors).GetFields().Select(f => f.Name).Order(StringComparer.Ordinal);
        var listed = Defaults().Select(row => (string)row[0]).Where(n => !n.Contains('.', StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(names, listed);
    }

    /// <summary>
    /// The round-trip format keeps the digits needed to read the same number back, and the
    /// invariant culture keeps the decimal point on any machine.
    /// </summary>
    private static string Text(Color c) => string.Join(' ', new[] { c.R, c.G, c.B, c.A }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
}
