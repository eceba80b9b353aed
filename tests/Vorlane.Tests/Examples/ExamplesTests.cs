/*
 * Checks the example helpers at two levels. The slot listing and the config masking are plain
 * calls on static methods, compared with exact strings. The test buttons run in a small headless
 * host with three scenes, and the API example scene runs through StartApiScene, which starts a
 * template run with network services switched off. The tests of that scene then drive it by screen
 * clicks or log lines and read the result back from its ApiExamplesPanel.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Scenes;
using Tests.Shared;
using Vorlane.Tests.Core;

namespace Vorlane.Tests.Examples;

/// <summary>The slot listing, the test buttons, the masked config document and the API example scene without network services.</summary>
public sealed class ExamplesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder. A run's using block ends before Dispose is called here, so the run lets go of the
    /// folder first.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_slot_listing_names_each_slot_and_its_metadata_in_order()
    {
        // Null and an empty list both give an empty string. A slot with null metadata still gets
        // its Metadata line, with nothing after the colon and space.
        Assert.Equal("", RestAPIExamples.ParseSlots(null));
        Assert.Equal("", RestAPIExamples.ParseSlots([]));
        Assert.Equal("SlotNumber: 1\nMetadata: first\nSlotNumber: 4\nMetadata: \n", RestAPIExamples.ParseSlots(
        [
            new SlotMetadata { slotNumber = 1, metadata = "first" },
            new SlotMetadata { slotNumber = 4, metadata = null },
        ]));
    }

    [Theory]
    [InlineData("{\"flashvars\":{\"token\":\"abc123\",\"sessionTicket\":991},\"player\":{\"nick\":\"Žofie\",\"Password\":\"x\"}}",
        "{\"flashvars\":{\"token\":\"***\",\"sessionTicket\":\"***\"},\"player\":{\"nick\":\"Žofie\",\"Password\":\"***\"}}")]
    [InlineData("not json abc123 and 991", "not json *** and ***")]
    [InlineData("", "")]
    public void The_config_document_is_shown_with_its_secrets_masked(string document, string shown)
    {
        // In JSON the masking must go by field name too: the Password value "x" is not among the
        // secrets passed in, yet it is hidden. The numeric ticket 991 turns into the string "***",
        // and "Žofie" must come through unescaped. Text that does not parse as JSON has the two
        // given values replaced wherever they stand.
        Assert.Equal(shown, RestAPIExamples.MaskConfig(document, "abc123", 991));
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 2)]     // the last scene: nothing further
    [InlineData(0, false, 0)]    // the first scene: nothing before it
    [InlineData(2, false, 1)]
    public void The_test_buttons_step_through_the_build_order_and_stop_at_its_ends(int from, bool next, int expected)
    {
        // All three scenes hold one TestButton, so FindFirst finds the button of whichever scene
        // was started. From index 1, next gives 2; from index 2, next stays at 2, because the
        // index is held at the end and does not wrap to 0.
        static SceneDefinition Scene(string name) => new(name, b => b.Object("Buttons").With<TestButton>());
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = [Scene("A"), Scene("B"), Scene("C")] });
        host.Start(from);
        host.Step(1.0 / 60);
        var button = host.Runtime.FindFirst<TestButton>()!;
        if (next) button.ButtonNextHandler_Inspector();
        else button.ButtonBackHandler_Inspector();
        // The active index is read only after a further frame, which gives the requested scene
        // change time to happen.
        host.Step(1.0 / 60);
        Assert.Equal(expected, host.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Started_on_its_own_the_api_scene_brings_up_the_core_and_says_on_screen_that_network_services_are_off()
    {
        using var run = StartApiScene();
        Assert.Equal(ApiExamplesScene.Name, run.ActiveScene);
        Assert.NotNull(Plumo.Instance);
        // The API scene is started directly, without the scene that would come before it, so the
        // core object has to be there exactly once: neither missing nor doubled.
        Assert.Single(run.Host.Runtime.FindAll<Plumo>());

        var panel = run.Host.Runtime.FindFirst<ApiExamplesPanel>()!;
        // Operation buttons are told from the rest by their names, and the two navigation buttons
        // share the suffix, so they are excluded by name. The comparison below also fixes their
        // order to that of Operations.
        var buttons = run.Host.Runtime.FindAll<UiButton>().Where(b => b.GameObject.Name.EndsWith("Button", StringComparison.Ordinal)
            && b.GameObject.Name is not "BackButton" and not "NextButton").ToList();
        Assert.Equal(ApiExamplesScene.Operations.Select(o => o.Label + "Button"), buttons.Select(b => b.GameObject.Name));

        foreach (var button in buttons)
        {
            // The click goes to a point on the screen and calls no handler, so a button that is
            // covered or laid out off the screen would fail here.
            var screen = ScreenCentre(run.Host, button.GetComponent<UiImage>()!);
            run.Host.ClickScreen(screen);
        }
        foreach (var (label, _) in ApiExamplesScene.Operations)
            Assert.Contains($"{label} was not sent: network services are off.", panel.ShownLines);
        // ShownLines is the panel's own list, while these are the text elements that display it;
        // both are checked. The log keeps the "RestAPIExamples: " prefix that the panel strips.
        var lines = panel.traceLinesEditor.Select(t => t.Text).ToList();
        Assert.Contains("IncrementCounter was not sent: network services are off.", lines);
        Assert.Contains(run.Messages(LogLevel.Error), m => m == "RestAPIExamples: CreateToken was not sent: network services are off.");
    }

    [Fact]
    public void The_panel_wraps_long_lines_and_keeps_the_latest_that_fit()
    {
        using var run = StartApiScene();
        var panel = run.Host.Runtime.FindFirst<ApiExamplesPanel>()!;
        var log = run.Host.Runtime.Log;
        // Two full widths plus five characters must wrap into three lines, the last being "xxxxx".
        // The line break in the message starts a fourth line, "second".
        log.Info("RestAPIExamples: " + new string('x', panel.lineWidthEditor * 2 + 5) + "\nsecond");
        log.Info("Someone else: not shown");
        run.Host.Step(1.0 / 60);
        Assert.Equal([new string('x', panel.lineWidthEditor), new string('x', panel.lineWidthEditor), "xxxxx", "second"], panel.ShownLines.TakeLast(4));
        Assert.DoesNotContain(panel.ShownLines, l => l.Contains("Someone else", StringComparison.Ordinal));

        // Five more messages than there are text lines, numbered from 0, so the oldest must drop
        // out and the last one shown is number TraceLines + 4.
        for (var i = 0; i < ApiExamplesScene.TraceLines + 5; i++) log.Info($"RestAPIExamples: line {i}");
        run.Host.Step(1.0 / 60);
        Assert.Equal(ApiExamplesScene.TraceLines, panel.ShownLines.Count);
        Assert.Equal($"line {ApiExamplesScene.TraceLines + 4}", panel.traceLinesEditor[^1].Text);
    }

    // The API example scene started on its own, network services off.
    private TemplateRun StartApiScene()
    {
        // The application id is a valid one, so a refusal to send comes from the network switch
        // and not from a bad id.
        var run = new TemplateRun(folder.Path,
            portal: new PortalSettings { ApplicationUuid = TemplateRun.ValidUuid, NetworkServicesEnabled = false },
            extraScenes: [ApiExamplesScene.Definition]);
        run.Host.Start(ApiExamplesScene.Name);
        run.Host.Advance(0.2);
        return run;
    }

    private static System.Numerics.Vector2 ScreenCentre(HeadlessHost host, UiElement e)
    {
        // The element's rectangle can only be worked out against the canvas it lies in, so the
        // element must have a Canvas at or above it.
        var canvas = e.GameObject.GetComponentInParent<Canvas>()!;
        return host.Runtime.Rendering.ScreenRect(e, canvas, host.Runtime.MainCamera).Center;
    }
}
