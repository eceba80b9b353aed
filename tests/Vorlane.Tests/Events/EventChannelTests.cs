/*
 * Checks the static event channels: listeners are added, removed and raised through a channel's
 * type, with no instance in hand. A channel is itself a component, attached on first use to the
 * object that carries its host component, so its listeners last only as long as that object. The
 * tests start a small scene in a headless host, call the static operations, then read what Probe
 * components or local lists recorded and what was logged. A scene must be started before a channel
 * is used, and one frame is stepped after each later LoadScene before the new objects are relied
 * on.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Events;
using Vorlane.Network;
using Vorlane.Network.Events;
using Vorlane.Scenes;
using Vorlane.Settings.Events;
using Vorlane.Tests.Settings;

namespace Vorlane.Tests.Events;

/// <summary>
/// xUnit makes a new instance of this class for each test, theory rows included, so no test sees
/// the scenes, channels or log lines of another one's host.
/// </summary>
public sealed class EventChannelTests : IDisposable
{
    /// <summary>
    /// The scenes differ in which hosts they hold, and that decides which channels work. "Home" and
    /// "Other" carry only RestAPI, "Menu" only what MenuFixture creates, "Empty" no host at all,
    /// and "Hosts" what the channels in MissingHosts need. Changing a scene's objects can therefore
    /// turn an expected exception into a silent success.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions
    {
        Scenes =
        [
            new SceneDefinition("Home", scene =>
            {
                // The object's name matters as well as its component: a test finds it by "Plumo"
                // to see which channels were attached to it.
                scene.Object("Plumo").With<RestAPI>();
                scene.Object("First").With<Probe>();
                scene.Object("Second").With<Probe>();
            }),
            // At the home scene's build index, so that its core object takes the run's core slot and stays.
            new SceneDefinition("Hosts", scene =>
            {
                scene.Object("Core").With<Plumo>();
                MenuFixture.Create(scene);
                scene.Object("Fader").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay).With<Transition>();
            }),
            new SceneDefinition("Other", scene => scene.Object("Plumo again").With<RestAPI>()),
            new SceneDefinition("Empty", scene => scene.Object("Nothing")),
            new SceneDefinition("Menu", scene => MenuFixture.Create(scene)),
        ],
    });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Most tests use this one event type of one channel as their sample.
    /// </summary>
    private static readonly Token_LoginEvent.Type Login = Token_LoginEvent.Type.LOGIN;

    /// <summary>
    /// Looked up by name on each access, so it needs "Home" to be loaded. A test that destroys the
    /// object must keep the probe in a local first.
    /// </summary>
    private Probe First => host.Runtime.Find("First")!.GetComponent<Probe>()!;

    private Probe Second => host.Runtime.Find("Second")!.GetComponent<Probe>()!;

    /// <summary>
    /// The log of the whole run so far, not only since the last operation; assertions on it count
    /// everything from the start of the test.
    /// </summary>
    private IEnumerable<(LogLevel Level, string Message)> Lines => host.Captured.Lines;

    /// <summary>
    /// Makes a new Response per call, so the status text alone tells deliveries apart in the
    /// recorded calls.
    /// </summary>
    private static void Raise(string status) => Token_LoginEvent.InvokeEvent(Login, new Token_LoginEvent.Response { status = status });

    /// <summary>
    /// Raise "a" reaches the listener twice, once for each registration. The single removal takes
    /// both away, so "b" adds nothing and the list stays at two entries.
    /// </summary>
    [Fact]
    public void A_listener_added_twice_is_called_twice_and_one_removal_removes_both()
    {
        host.Start("Home");
        Token_LoginEvent.AddEventListener(Login, First.Record);
        Token_LoginEvent.AddEventListener(Login, First.Record);

        Raise("a");
        Token_LoginEvent.RemoveEventListener(Login, First.Record);
        Raise("b");

        Assert.Equal(["First:a", "First:a"], First.Calls);
    }

    /// <summary>
    /// records.Add is registered second and fourth, between and after the probes. Assert.Same
    /// compares references, so a channel that made a separate Response for each listener would fail
    /// here even if the contents were equal.
    /// </summary>
    [Fact]
    public void Listeners_are_called_in_the_order_added_with_the_same_record()
    {
        host.Start("Home");
        var records = new List<Token_LoginEvent.Response>();
        Token_LoginEvent.AddEventListener(Login, Second.Record);
        Token_LoginEvent.AddEventListener(Login, records.Add);
        Token_LoginEvent.AddEventListener(Login, First.Record);
        Token_LoginEvent.AddEventListener(Login, records.Add);

        Raise("x");

        Assert.Equal(["Second:x"], Second.Calls);
        Assert.Equal(["First:x"], First.Calls);
        Assert.Equal(2, records.Count);
        Assert.Same(records[0], records[1]);
    }

    [Fact]
    public void A_raise_without_listeners_is_silent_and_attaches_the_channel_to_its_host()
    {
        host.Start("Home");
        var plumo = host.Runtime.Find("Plumo")!;
        // Shows that the channel is not there beforehand, so the later NotNull can only come from
        // the raise.
        Assert.Null(plumo.GetComponent<RestAPIEvent>());

        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response());
        // Removing a listener that was never added is enough to attach this second channel; it
        // needs no earlier add or raise.
        Token_LoginEvent.RemoveEventListener(Login, First.Record);

        Assert.NotNull(plumo.GetComponent<RestAPIEvent>());
        Assert.NotNull(plumo.GetComponent<Token_LoginEvent>());
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Raise "1" works on the listeners as they stood when it began: First still gets it although
    /// SelfRemoving has just removed it, and Late does not get it although it has just been added.
    /// Raise "2" then finds Late alone, which gives "self:1", "late:2" and a single "First:1".
    /// </summary>
    [Fact]
    public void Changes_made_during_a_delivery_take_effect_from_the_next_one()
    {
        host.Start("Home");
        var order = new List<string>();
        void Late(Token_LoginEvent.Response r) => order.Add("late:" + r.status);
        void SelfRemoving(Token_LoginEvent.Response r)
        {
            order.Add("self:" + r.status);
            // The method group makes a new delegate here, but it has the same target and method as
            // the one registered below, so the removal finds it.
            Token_LoginEvent.RemoveEventListener(Login, SelfRemoving);
            Token_LoginEvent.RemoveEventListener(Login, First.Record);
            Token_LoginEvent.AddEventListener(Login, Late);
        }
        Token_LoginEvent.AddEventListener(Login, SelfRemoving);
        Token_LoginEvent.AddEventListener(Login, First.Record);

        Raise("1");
        Raise("2");

        Assert.Equal(["self:1", "late:2"], order);
        Assert.Equal(["First:1"], First.Calls);
    }

    /// <summary>
    /// Two separate delegate objects are built on purpose. Delegates compare equal by target and
    /// method, so the removal matches the first; Second.Record has the same method but another
    /// target, so it matches nothing and logs nothing.
    /// </summary>
    [Fact]
    public void A_listener_made_again_from_the_same_object_and_method_is_the_same_listener()
    {
        host.Start("Home");
        var probe = First;
        Token_LoginEvent.AddEventListener(Login, new Action<Token_LoginEvent.Response>(probe.Record));

        Token_LoginEvent.RemoveEventListener(Login, new Action<Token_LoginEvent.Response>(probe.Record));
        Token_LoginEvent.RemoveEventListener(Login, Second.Record); // never added: nothing happens
        Raise("z");

        Assert.Empty(probe.Calls);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_listener_whose_object_was_destroyed_is_skipped()
    {
        host.Start("Home");
        // Kept in a local because the lookup by name is of no use once the object is destroyed;
        // the probe's own list can still be read afterwards.
        var first = First;
        Token_LoginEvent.AddEventListener(Login, first.Record);
        Token_LoginEvent.AddEventListener(Login, Second.Record);

        host.Runtime.Destroy(first.GameObject);
        // A frame passes between the destruction and the raise, so the test covers a listener
        // whose object is already gone, not one destroyed during the same frame.
        host.Step(0.1);
        Raise("after");

        Assert.Empty(first.Calls);
        Assert.Equal(["Second:after"], Second.Calls);
    }

    /// <summary>
    /// The throwing listener is added first, so Second only hears "boom" if the delivery carries on
    /// past the failure.
    /// </summary>
    [Fact]
    public void A_listener_that_throws_is_reported_and_the_delivery_goes_on()
    {
        host.Start("Home");
        Token_LoginEvent.AddEventListener(Login, First.Throw);
        Token_LoginEvent.AddEventListener(Login, Second.Record);

        // Record.Exception returns null when nothing was thrown, so the raiser must not see the
        // listener's exception. It appears only as one error line that names the listener's class
        // and method.
        var raise = Record.Exception(() => Raise("boom"));

        Assert.Null(raise);
        Assert.Equal(["Second:boom"], Second.Calls);
        var line = Assert.Single(Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Probe.Throw", line.Message);
    }

    /// <summary>
    /// One row per channel: its name, the level and text of the line it logs, and the part of the
    /// exception message that says what is lacking. IntegrativeContainerEvent logs the same line as
    /// the three RestAPI channels but needs a Plumo component. A new channel needs a row here and
    /// an arm in ChannelOperations, whose default arm is TransitionEvent.
    /// </summary>
    public static TheoryData<string, LogLevel, string, string> MissingHosts => new()
    {
        { nameof(Token_LoginEvent), LogLevel.Warning, "Plumo prefab is missing!", "a RestAPI component on the template's core object (\"Plumo\")" },
        { nameof(RestAPIEvent), LogLevel.Warning, "Plumo prefab is missing!", "a RestAPI component on the template's core object (\"Plumo\")" },
        { nameof(AppState_GetAppStatesEvent), LogLevel.Warning, "Plumo prefab is missing!", "a RestAPI component on the template's core object (\"Plumo\")" },
        { nameof(IntegrativeContainerEvent), LogLevel.Warning, "Plumo prefab is missing!", "a Plumo component on the template's core object (\"Plumo\")" },
        { nameof(SettingsEvent), LogLevel.Error, "Settings prefab is missing!", "a Settings component on the settings menu's object (\"Settings\")" },
        { nameof(TransitionEvent), LogLevel.Error, "Transition object is not exist!", "a Transition component on the scene's fader object" },
    };

    /// <summary>
    /// Runs add, raise and remove once each without a host. All three must throw, so the log holds
    /// exactly three copies of the channel's line, and the exception message starts with that same
    /// line followed by a space.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingHosts))]
    public void Without_its_host_every_operation_writes_the_channels_line_and_throws_and_nothing_is_kept(
        string channel, LogLevel level, string line, string lacks)
    {
        host.Start("Empty");
        var calls = 0;
        // The three actions share one listener, which raises calls by one for each delivery; zero
        // at the end means it was never reached.
        var (add, remove, raise) = ChannelOperations(channel, () => calls++);

        var failures = new[] { add, raise, remove }.Select(operation => Assert.Throws<InvalidOperationException>(operation)).ToList();

        Assert.All(failures, e =>
        {
            Assert.StartsWith(line + " ", e.Message, StringComparison.Ordinal);
            Assert.Contains($"{channel} needs {lacks} in the loaded scenes", e.Message, StringComparison.Ordinal);
        });
        Assert.Equal(Enumerable.Repeat((level, line), 3), Lines);
        Assert.Equal(0, calls);
        // A failed operation must not create an object named after the channel as a substitute
        // host.
        Assert.DoesNotContain(host.Runtime.Objects, o => o.Name.Contains(channel, StringComparison.Ordinal));

        // The listener whose add failed was not kept: once every host exists, a raise reaches nobody.
        host.Runtime.Scenes.LoadScene("Hosts");
        host.Step(0.1);
        // The same action that threw above must now return normally, since its host exists, and
        // still leave the count at zero.
        raise();
        Assert.Equal(0, calls);
    }

    // The add, remove and raise of one channel, its listener counting through one callback.
    private static (Action Add, Action Remove, Action Raise) ChannelOperations(string channel, Action count) => channel switch
    {
        nameof(Token_LoginEvent) => Operations<Token_LoginEvent.Response>(count,
            l => Token_LoginEvent.AddEventListener(Login, l), l => Token_LoginEvent.RemoveEventListener(Login, l), () => Raise("x")),
        nameof(RestAPIEvent) => Operations<RestAPIEvent.Response>(count,
            l => RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, l), l => RestAPIEvent.RemoveEventListener(RestAPIEvent.Type.INIT, l),
            () => RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response())),
        nameof(AppState_GetAppStatesEvent) => Operations<AppState_GetAppStatesEvent.Response>(count,
            l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
            l => AppState_GetAppStatesEvent.RemoveEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
            () => AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, new AppState_GetAppStatesEvent.Response())),
        nameof(IntegrativeContainerEvent) => Operations<IntegrativeContainerEvent.Response>(count,
            l => IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, l),
            l => IntegrativeContainerEvent.RemoveEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, l),
            () => IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, new IntegrativeContainerEvent.Response())),
        nameof(SettingsEvent) => Operations<SettingsEvent.Response>(count,
            l => SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, l), l => SettingsEvent.RemoveEventListener(SettingsEvent.Type.LOGIN_AUTO, l),
            () => SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGIN_AUTO, new SettingsEvent.Response())),
        _ => Operations<TransitionEvent.Response>(count,
            l => TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, l), l => TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, l),
            () => TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response())),
    };

    /// <summary>
    /// Lets one test body drive channels whose Response types differ: the type parameter disappears
    /// behind three plain actions.
    /// </summary>
    private static (Action, Action, Action) Operations<TResponse>(Action count, Action<Action<TResponse>> add, Action<Action<TResponse>> remove, Action raise)
    {
        // Created once and captured by both add and remove, so they always speak of the same
        // listener. The response is ignored because only the number of deliveries matters.
        Action<TResponse> listener = _ => count();
        return (() => add(listener), () => remove(listener), raise);
    }

    [Fact]
    public void Off_the_frame_thread_every_operation_throws_with_the_channels_name()
    {
        host.Start("Home");
        var failures = new List<Exception?>();
        // Each exception is caught on the worker itself, because one that escaped a thread would
        // end the test process instead of failing the test.
        var worker = new Thread(() =>
        {
            foreach (var operation in new Action[]
            {
                () => Token_LoginEvent.AddEventListener(Login, _ => { }),
                () => Token_LoginEvent.RemoveEventListener(Login, _ => { }),
                () => Raise("off the thread"),
            })
            {
                failures.Add(Record.Exception(operation));
            }
        });
        worker.Start();
        // The list is not synchronised, so it may only be read once the worker has finished.
        worker.Join();

        Assert.All(failures, e => Assert.Contains("Token_LoginEvent was used on a thread that runs no runtime", Assert.IsType<InvalidOperationException>(e).Message, StringComparison.Ordinal));
        // On the frame thread the channel still works.
        Token_LoginEvent.AddEventListener(Login, First.Record);
        Raise("here");
        Assert.Equal(["First:here"], First.Calls);
    }

    /// <summary>
    /// Walks through three loads. "Hosts" brings every host, "Other" takes the API object and the
    /// fader away but leaves the menu, and a second "Hosts" brings a new fader. Only the menu's
    /// listener, added once, is still heard at the end.
    /// </summary>
    [Fact]
    public void Once_the_hosts_exist_operations_work_and_each_channels_listeners_last_as_long_as_its_host()
    {
        host.Start("Empty");
        var got = new List<string>();
        // This listener must not come back later: the first RaiseAll expects no "too early" entry.
        Assert.Throws<InvalidOperationException>(() => Token_LoginEvent.AddEventListener(Login, r => got.Add("too early")));

        // The menu stays across scene loads; the API object of "Hosts" and its fader go with their scene.
        host.Runtime.Scenes.LoadScene("Hosts");
        host.Step(0.1);
        Token_LoginEvent.AddEventListener(Login, r => got.Add("login:" + r.status));
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, r => got.Add("menu:" + r.eventStatus));
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => got.Add("fade"));
        RaiseAll();
        Assert.Equal(["login:1", "menu:HTTP_ERROR", "fade"], got);

        host.Runtime.Scenes.LoadScene("Other");
        host.Step(0.1);
        got.Clear();
        // Finds a host, the RestAPI of "Plumo again", so it does not throw. The channel attached
        // there is new and has no listeners, hence no "login:2" in the list.
        Raise("2");
        SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGOUT, new SettingsEvent.Response { eventStatus = SettingsEvent.Status.HTTP_ERROR });
        // "Other" has no fader, so this raise fails just as it would had there never been one.
        var fade = Assert.Throws<InvalidOperationException>(() => TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response()));
        Assert.StartsWith("Transition object is not exist!", fade.Message, StringComparison.Ordinal);
        Assert.Equal(["menu:HTTP_ERROR"], got);
        Assert.NotNull(host.Runtime.Find("Plumo again")!.GetComponent<Token_LoginEvent>());

        // The next fader gets a fresh channel: the listener of the old one went with its scene.
        host.Runtime.Scenes.LoadScene("Hosts");
        host.Step(0.1);
        got.Clear();
        RaiseAll();
        Assert.Equal(["menu:HTTP_ERROR"], got);
        // Exactly two misses in the whole run: the add made too early and the fade raised in
        // "Other". Other log lines are filtered out, and the second load of "Hosts" must add no
        // miss.
        Assert.Equal([(LogLevel.Warning, "Plumo prefab is missing!"), (LogLevel.Error, "Transition object is not exist!")], Lines.Where(l => l.Message.Contains("missing!") || l.Message.Contains("not exist!")));

        // The order of the raises fixes the order of the entries expected above: login, menu,
        // fade.
        static void RaiseAll()
        {
            Raise("1");
            SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGOUT, new SettingsEvent.Response { eventStatus = SettingsEvent.Status.HTTP_ERROR });
            TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response());
        }
    }

    /// <summary>
    /// Starts with a miss, to show that an earlier failure does not stop the channel from attaching
    /// once the menu is there. The final Single checks that the later add and raise logged nothing
    /// more.
    /// </summary>
    [Fact]
    public void The_settings_channel_attaches_to_the_object_that_carries_the_settings_menu()
    {
        host.Start("Empty");
        Assert.Throws<InvalidOperationException>(() => SettingsEvent.InvokeEvent(SettingsEvent.Type.MENU_OPEN, new SettingsEvent.Response()));
        Assert.Equal([(LogLevel.Error, "Settings prefab is missing!")], Lines);

        host.Runtime.Scenes.LoadScene("Menu");
        host.Step(0.1);
        // The full name is needed because a bare Settings here would mean the
        // Vorlane.Tests.Settings namespace. The object is found by its component, so the test does
        // not rest on its name.
        var menu = host.Runtime.FindFirst<Vorlane.Settings.Settings>()!.GameObject;
        var got = new List<SettingsEvent.Status>();
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, r => got.Add(r.eventStatus));
        SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGIN_AUTO, new SettingsEvent.Response { eventStatus = SettingsEvent.Status.ERROR });

        Assert.Equal([SettingsEvent.Status.ERROR], got);
        Assert.NotNull(menu.GetComponent<SettingsEvent>());
        Assert.Single(Lines);
    }

    /// <summary>
    /// No channel is used between the load and the second add, so that add itself must notice that
    /// the old host is gone and attach to "Plumo again". The old listener is not carried over, so
    /// only "new:1" arrives.
    /// </summary>
    [Fact]
    public void When_the_host_goes_with_its_scene_the_next_operation_starts_a_fresh_channel_on_the_new_host()
    {
        host.Start("Home");
        var got = new List<string?>();
        Token_LoginEvent.AddEventListener(Login, r => got.Add("old:" + r.status));

        host.Runtime.Scenes.LoadScene("Other");
        host.Step(0.1);
        Token_LoginEvent.AddEventListener(Login, r => got.Add("new:" + r.status));
        Raise("1");

        Assert.Equal(["new:1"], got);
        Assert.NotNull(host.Runtime.Find("Plumo again")!.GetComponent<Token_LoginEvent>());
    }

    /// <summary>
    /// A listener that belongs to a scene object, which the tests of destroyed objects and of
    /// delegate equality need; a lambda has no such owner.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Puts the object's name before the status, as in "First:a", so an entry shows which probe
        /// was called.
        /// </summary>
        public void Record(Token_LoginEvent.Response response) => Calls.Add($"{GameObject.Name}:{response.status}");

        /// <summary>
        /// Its class and method name appear in the expected log line, so renaming either breaks
        /// that test.
        /// </summary>
        public void Throw(Token_LoginEvent.Response response) => throw new InvalidOperationException("listener failure");
    }
}
