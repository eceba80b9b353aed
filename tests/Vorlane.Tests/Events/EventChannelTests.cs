using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Vorlane.Events;
using Vorlane.Network;
using Vorlane.Network.Events;
using Vorlane.Scenes;
using Vorlane.Settings.Events;

namespace Vorlane.Tests.Events;

public sealed class EventChannelTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions
    {
        Scenes =
        [
            new SceneDefinition("Home", scene =>
            {
                scene.Object("Plumo").With<RestAPI>();
                scene.Object("First").With<Probe>();
                scene.Object("Second").With<Probe>();
            }),
            new SceneDefinition("Other", scene => scene.Object("Plumo again").With<RestAPI>()),
            new SceneDefinition("Empty", scene => scene.Object("Nothing")),
            new SceneDefinition("Menu", scene =>
            {
                scene.Object("Plumo").With<RestAPI>();
                SettingsMenuObject.Create(scene);
            }),
        ],
    });

    public void Dispose() => host.Dispose();

    private static readonly Token_LoginEvent.Type Login = Token_LoginEvent.Type.LOGIN;

    private Probe First => host.Runtime.Find("First")!.GetComponent<Probe>()!;

    private Probe Second => host.Runtime.Find("Second")!.GetComponent<Probe>()!;

    private IEnumerable<(LogLevel Level, string Message)> Lines => host.Captured.Lines;

    private static void Raise(string status) => Token_LoginEvent.InvokeEvent(Login, new Token_LoginEvent.Response { status = status });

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
        Assert.Null(plumo.GetComponent<RestAPIEvent>());

        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response());
        Token_LoginEvent.RemoveEventListener(Login, First.Record);

        Assert.NotNull(plumo.GetComponent<RestAPIEvent>());
        Assert.NotNull(plumo.GetComponent<Token_LoginEvent>());
        Assert.Empty(Lines);
    }

    [Fact]
    public void Changes_made_during_a_delivery_take_effect_from_the_next_one()
    {
        host.Start("Home");
        var order = new List<string>();
        void Late(Token_LoginEvent.Response r) => order.Add("late:" + r.status);
        void SelfRemoving(Token_LoginEvent.Response r)
        {
            order.Add("self:" + r.status);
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
        var first = First;
        Token_LoginEvent.AddEventListener(Login, first.Record);
        Token_LoginEvent.AddEventListener(Login, Second.Record);

        host.Runtime.Destroy(first.GameObject);
        host.Step(0.1);
        Raise("after");

        Assert.Empty(first.Calls);
        Assert.Equal(["Second:after"], Second.Calls);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_delivery_goes_on()
    {
        host.Start("Home");
        Token_LoginEvent.AddEventListener(Login, First.Throw);
        Token_LoginEvent.AddEventListener(Login, Second.Record);

        var raise = Record.Exception(() => Raise("boom"));

        Assert.Null(raise);
        Assert.Equal(["Second:boom"], Second.Calls);
        var line = Assert.Single(Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Probe.Throw", line.Message);
    }

    public static TheoryData<string, LogLevel, string> MissingHosts => new()
    {
        { nameof(Token_LoginEvent), LogLevel.Warning, "Plumo prefab is missing!" },
        { nameof(RestAPIEvent), LogLevel.Warning, "Plumo prefab is missing!" },
        { nameof(AppState_GetAppStatesEvent), LogLevel.Warning, "Plumo prefab is missing!" },
        { nameof(IntegrativeContainerEvent), LogLevel.Warning, "Plumo prefab is missing!" },
        { nameof(SettingsEvent), LogLevel.Error, "Settings prefab is missing!" },
        { nameof(TransitionEvent), LogLevel.Error, "Transition object is not exist!" },
    };

    [Theory]
    [MemberData(nameof(MissingHosts))]
    public void Without_its_host_a_channel_writes_its_message_once_and_still_delivers(string channel, LogLevel level, string message)
    {
        host.Start("Empty");
        var calls = 0;
        var operations = channel switch
        {
            nameof(Token_LoginEvent) => Operations<Token_LoginEvent.Response>(
                l => Token_LoginEvent.AddEventListener(Login, l), l => Token_LoginEvent.RemoveEventListener(Login, l), () => Raise("x")),
            nameof(RestAPIEvent) => Operations<RestAPIEvent.Response>(
                l => RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, l), l => RestAPIEvent.RemoveEventListener(RestAPIEvent.Type.INIT, l),
                () => RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response())),
            nameof(AppState_GetAppStatesEvent) => Operations<AppState_GetAppStatesEvent.Response>(
                l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
                l => AppState_GetAppStatesEvent.RemoveEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
                () => AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, new AppState_GetAppStatesEvent.Response())),
            nameof(IntegrativeContainerEvent) => Operations<IntegrativeContainerEvent.Response>(
                l => IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, l),
                l => IntegrativeContainerEvent.RemoveEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, l),
                () => IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, new IntegrativeContainerEvent.Response())),
            nameof(SettingsEvent) => Operations<SettingsEvent.Response>(
                l => SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, l), l => SettingsEvent.RemoveEventListener(SettingsEvent.Type.LOGIN_AUTO, l),
                () => SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGIN_AUTO, new SettingsEvent.Response())),
            _ => Operations<TransitionEvent.Response>(
                l => TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, l), l => TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, l),
                () => TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response())),
        };

        operations(() => calls++);

        // Delivered once: the raise after the removal reaches nobody.
        Assert.Equal(1, calls);
        Assert.Equal([(level, message)], Lines);
        Assert.Single(host.Runtime.Objects, o => o.Name == $"{channel} (no host)");
    }

    // Add a listener, raise, remove, raise again: the three operations of a channel, counted through one callback.
    private static Action<Action> Operations<TResponse>(Action<Action<TResponse>> add, Action<Action<TResponse>> remove, Action raise) => count =>
    {
        Action<TResponse> listener = _ => count();
        add(listener);
        raise();
        remove(listener);
        raise();
    };

    [Fact]
    public void Off_the_frame_thread_every_operation_throws_with_the_channels_name()
    {
        host.Start("Home");
        var failures = new List<Exception?>();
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
        worker.Join();

        Assert.All(failures, e => Assert.Contains("Token_LoginEvent was used on a thread that runs no runtime", Assert.IsType<InvalidOperationException>(e).Message, StringComparison.Ordinal));
        // On the frame thread the channel still works.
        Token_LoginEvent.AddEventListener(Login, First.Record);
        Raise("here");
        Assert.Equal(["First:here"], First.Calls);
    }

    [Fact]
    public void Once_the_host_exists_the_next_operation_moves_the_channel_onto_it_with_its_listeners()
    {
        host.Start("Empty");
        var got = new List<string?>();
        Token_LoginEvent.AddEventListener(Login, r => got.Add("before:" + r.status));
        Assert.Single(Lines);
        var standIn = host.Runtime.Find("Token_LoginEvent (no host)")!;

        var plumo = host.Runtime.CreateObject("Plumo");
        plumo.AddComponent<RestAPI>();
        Token_LoginEvent.AddEventListener(Login, r => got.Add("after:" + r.status));
        Raise("now");
        host.Step(0.1);
        Raise("again");

        Assert.Equal(["before:now", "after:now", "before:again", "after:again"], got);
        Assert.NotNull(plumo.GetComponent<Token_LoginEvent>());
        Assert.True(standIn.IsDestroyed);
        Assert.Single(Lines);
    }

    [Fact]
    public void The_settings_channel_attaches_to_the_object_that_carries_the_settings_menu()
    {
        host.Start("Empty");
        SettingsEvent.InvokeEvent(SettingsEvent.Type.MENU_OPEN, new SettingsEvent.Response());
        Assert.Equal([(LogLevel.Error, "Settings prefab is missing!")], Lines);

        host.Runtime.Scenes.LoadScene("Menu");
        host.Step(0.1);
        var menu = host.Runtime.FindFirst<Vorlane.Settings.Settings>()!.GameObject;
        var got = new List<SettingsEvent.Status>();
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGIN_AUTO, r => got.Add(r.eventStatus));
        SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGIN_AUTO, new SettingsEvent.Response { eventStatus = SettingsEvent.Status.ERROR });

        Assert.Equal([SettingsEvent.Status.ERROR], got);
        Assert.NotNull(menu.GetComponent<SettingsEvent>());
        Assert.Single(Lines);
    }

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

    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        public void Record(Token_LoginEvent.Response response) => Calls.Add($"{GameObject.Name}:{response.status}");

        public void Throw(Token_LoginEvent.Response response) => throw new InvalidOperationException("listener failure");
    }
}
