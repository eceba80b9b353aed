/*
 * Makes one chosen kind of engine-to-game call throw and checks both settings of
 * RethrowComponentExceptions. Build creates a started scene whose Thrower fails in the named call,
 * Acts holds the action that provokes that call, and the two theories run every entry once with
 * logging and once with rethrowing. The name of the call ties it together: it is the key in Acts,
 * the value of FailIn and the start of the exception message, so the three must stay identical.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.Timing;

namespace Engine.Tests.Core;

/// <summary>Every kind of call from the engine into game code goes through the one guard.</summary>
public sealed class GuardedCallTests
{
    /// <summary>Throws from the one kind of call it is told to, and answers every kind.</summary>
    private sealed class Thrower : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ITriggerHandler
    {
        public string FailIn = "";
        private void Maybe(string call)
        {
            // With FailIn empty or naming a call that is not made here, nothing throws, and the
            // handlers still answer the engine.
            if (call == FailIn) throw new InvalidOperationException($"{call} broke");
        }
        protected override void Awake() => Maybe("Awake");
        protected override void OnEnable() => Maybe("OnEnable");
        protected override void Start() => Maybe("Start");
        protected override void Update() => Maybe("Update");
        protected override void OnDisable() => Maybe("OnDisable");
        protected override void OnDestroy() => Maybe("OnDestroy");
        public void RunRoutine() => StartRoutine(Routine());
        private IEnumerator Routine()
        {
            // The wait puts the throw in a later resumption of the routine, not in the
            // StartRoutine call itself.
            yield return new WaitForSeconds(0.05);
            Maybe("routine");
        }
        public void Called() => Maybe("delayed call");
        public void Hit() => Maybe("animation event");
        public void OnPointerDown(PointerEventData e) => Maybe("pointer down");
        public void OnPointerUp(PointerEventData e) => Maybe("pointer up");
        public void OnPointerClick(PointerEventData e) => Maybe("click handler");
        public void OnBeginDrag(PointerEventData e) => Maybe("begin drag");
        public void OnDrag(PointerEventData e) => Maybe("drag");
        public void OnEndDrag(PointerEventData e) => Maybe("end drag");
        public void OnDrop(PointerEventData e) => Maybe("drop");
        public void OnTriggerEnter2D(TriggerArea2D other) => Maybe("trigger enter");
        public void OnTriggerExit2D(TriggerArea2D other) => Maybe("trigger exit");
    }

    /// <summary>Sits after the thrower on its object and notes its own destruction.</summary>
    private sealed class Witness : Component
    {
        public bool Destroyed;
        protected override void OnDestroy() => Destroyed = true;
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// The event at 0.1 s names the Thrower's method Hit as a string, so renaming that method
    /// breaks this clip without a compile error.
    /// </summary>
    private static readonly AnimationClip Pulse = new("Pulse", 0.2f, loop: false, [], [new AnimationEvent(0.1f, "Hit")]);

    private sealed record Stage(HeadlessHost Host, Thrower Thrower, Witness Witness, UiButton Button, Counter Counter);

    /// <summary>A camera, a 2x2 element at the origin carrying the thrower, a button at (4, 0), a trigger area beside it.</summary>
    private static Stage Build(string failIn, bool rethrow)
    {
        // The scene callbacks below fill these four, so they may be read only after Start has
        // built the scene.
        Thrower? thrower = null;
        Witness? witness = null;
        UiButton? button = null;
        Counter? counter = null;
        var host = new HeadlessHost(new HeadlessOptions
        {
            AssetsRoot = Path.GetTempPath(),
            Scenes = [new Engine.Scenes.SceneDefinition("Test", s =>
            {
                s.Object("camera", null, new Vector3(0, 0, -10)).With<Camera>();
                var canvas = s.Object("canvas").With<Canvas>();
                s.Object("target", canvas)
                    .With<UiImage>(i => i.Size = new Vector2(2, 2))
                    .With<TriggerArea2D>(a => a.Size = new Vector2(2, 2))
                    .With<Thrower>(t => { t.FailIn = failIn; thrower = t; })
                    .With<Witness>(w => witness = w)
                    .With<AnimationPlayer>(p => p.AddState("Pulse", Pulse));
                // Standing at (4, 0) and 1 wide, the button does not overlap the 2x2 target at the
                // origin, so each click reaches only the element it is meant for.
                s.Object("button", canvas, 4, 0).With<UiImage>(i => i.Size = new Vector2(1, 1)).With<UiButton>(b => button = b);
                // Far from the target at first, so no trigger call happens until a test moves the
                // thrower here.
                s.Object("area", null, 20, 0).With<TriggerArea2D>(a => a.Size = new Vector2(1, 1));
                s.Object("healthy").With<Counter>(c => counter = c);
            })],
        });
        // Has to be set before Start, because starting the scene already runs Awake and OnEnable,
        // which may be the calls that throw.
        host.Runtime.RethrowComponentExceptions = rethrow;
        host.Start(0);
        return new Stage(host, thrower!, witness!, button!, counter!);
    }

    /// <summary>
    /// Maps each kind of call to the action that makes the engine perform it on a built stage.
    /// Awake and OnEnable have already failed in Build, so their entries only run a frame. The drop
    /// entry drags from the button to the origin, which makes the thrower the receiver and not the
    /// dragged element.
    /// </summary>
    private static readonly Dictionary<string, Action<Stage>> Acts = new()
    {
        ["Awake"] = s => s.Host.Step(1.0 / 60),
        ["OnEnable"] = s => s.Host.Step(1.0 / 60),
        ["Start"] = s => s.Host.Step(1.0 / 60),
        ["Update"] = s => s.Host.Step(1.0 / 60),
        ["OnDisable"] = s => { s.Thrower.Enabled = false; s.Host.Step(1.0 / 60); },
        ["OnDestroy"] = s => { s.Host.Runtime.Destroy(s.Thrower.GameObject); s.Host.Step(1.0 / 60); },
        ["routine"] = s => { s.Thrower.RunRoutine(); s.Host.Advance(0.2); },
        ["delayed call"] = s => { s.Thrower.Invoke(nameof(Thrower.Called), 0.05f); s.Host.Advance(0.2); },
        ["tween completion"] = s =>
        {
            // The callback itself throws here, so the Thrower's Maybe never matches this key. The
            // same holds for the button click below, and it is why the expected owner in the log
            // differs for these two.
            s.Host.Runtime.Tweens.MoveTo(s.Thrower.GameObject, Vector3.One, 0.05f).OnComplete(() => throw new InvalidOperationException("tween completion broke"));
            s.Host.Advance(0.2);
        },
        ["animation event"] = s => { s.Thrower.GetComponent<AnimationPlayer>()!.Play("Pulse"); s.Host.Advance(0.3); },
        ["pointer down"] = s => s.Host.Click(Vector3.Zero),
        ["pointer up"] = s => s.Host.Click(Vector3.Zero),
        ["click handler"] = s => s.Host.Click(Vector3.Zero),
        ["begin drag"] = s => s.Host.Drag(Vector3.Zero, new Vector3(0.5f, 0, 0), 3),
        ["drag"] = s => s.Host.Drag(Vector3.Zero, new Vector3(0.5f, 0, 0), 3),
        ["end drag"] = s => s.Host.Drag(Vector3.Zero, new Vector3(0.5f, 0, 0), 3),
        ["drop"] = s => s.Host.Drag(new Vector3(4, 0, 0), Vector3.Zero, 3),
        ["button click"] = s =>
        {
            s.Button.OnClick.Add(() => throw new InvalidOperationException("button click broke"));
            s.Host.Click(new Vector3(4, 0, 0));
        },
        ["trigger enter"] = s => { s.Thrower.Transform.Position = new Vector3(20, 0, 0); s.Host.Step(1.0 / 60); },
        ["trigger exit"] = s =>
        {
            s.Thrower.Transform.Position = new Vector3(20, 0, 0);
            // This frame registers the overlap. Without it the thrower would be back at the origin
            // before any enter was seen, and no exit could follow.
            s.Host.Step(1.0 / 60);
            s.Thrower.Transform.Position = Vector3.Zero;
            s.Host.Step(1.0 / 60);
        },
    };

    public static TheoryData<string> Calls() => new(Acts.Keys);

    [Theory]
    [MemberData(nameof(Calls))]
    public void In_a_players_run_a_throw_is_logged_once_with_its_component_and_the_game_goes_on(string call)
    {
        var stage = Build(call, rethrow: false);
        using var _ = stage.Host;
        var before = stage.Counter.Updates;
        Acts[call](stage);
        // Runs further frames after the act, to show that the game continues and to expose a
        // failure that would be logged again.
        for (var i = 0; i < 3; i++) stage.Host.Step(1.0 / 60);

        var errors = stage.Host.Captured.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        var failures = errors.Where(m => m.Contains($"{call} broke", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(failures);
        // The log must name who failed: the button for its click, the tween's target object for a
        // completion, and the Thrower for all else.
        var owner = call is "button click" ? "UiButton on 'button'" : call is "tween completion" ? "on 'target'" : "Thrower on '";
        Assert.All(failures, m => Assert.Contains(owner, m, StringComparison.Ordinal));
        // Update and drag fail once a frame; every other kind of call was made once.
        if (call is not ("Update" or "drag")) Assert.Single(failures);
        // The counter sits on another object, so its growth shows that one failure did not stop
        // the frame for the rest.
        Assert.True(stage.Counter.Updates > before, "the frames after the failure still ran");
        if (call == "OnDestroy") Assert.True(stage.Witness.Destroyed, "the components after a failing OnDestroy were destroyed too");
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void In_tests_and_development_runs_the_throw_reaches_the_caller(string call)
    {
        // Declared outside the lambda so the host can be disposed afterwards. It stays null when
        // Build itself throws, as it does for Awake and OnEnable.
        var stage = (Stage?)null;
        var e = Record.Exception(() =>
        {
            stage = Build(call, rethrow: true);
            Acts[call](stage);
        });
        stage?.Host.Dispose();
        // IsType wants this exact type, so an exception wrapped in another one fails the test, as
        // does no exception at all.
        Assert.IsType<InvalidOperationException>(e);
        Assert.Contains($"{call} broke", e.Message, StringComparison.Ordinal);
    }
}
