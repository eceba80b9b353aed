/*
 * Runs small build lists of scenes on a headless host and checks when a requested load happens,
 * who survives it and who is told. Nested components act from inside Awake, Update and OnDestroy,
 * because the timing of a request relative to the running step or build is what matters. Scene
 * builders hand the created components out through captured locals, which the tests read once the
 * host has started. The last test turns to templates instantiated during a scene build and after
 * it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public sealed class SceneLoadTests
{
    private static readonly double Frame = 1.0 / 60;

    /// <summary>Asks for a scene in its first Update and notes what it sees afterwards in the same step.</summary>
    private sealed class Loader : Component
    {
        public string Target = "";
        public string? SceneSeenAfterAsking;
        private bool asked;
        protected override void Update()
        {
            if (asked) return;
            asked = true;
            Runtime.Scenes.LoadScene(Target);
            SceneSeenAfterAsking = Runtime.Scenes.ActiveSceneName;
        }
    }

    /// <summary>Survives scene loads and keeps the notifications it gets.</summary>
    private sealed class Survivor : Component
    {
        public List<(string, int)> Loaded = new();
        /// <summary>
        /// Awake runs while the first scene is being built, so the subscription is in place early
        /// enough to hear of that scene's own load as well.
        /// </summary>
        protected override void Awake()
        {
            DontDestroyOnLoad(GameObject);
            Runtime.Scenes.SceneLoaded += (name, index) => Loaded.Add((name, index));
        }
    }

    [Fact]
    public void A_load_takes_effect_after_the_step_and_survivors_stay_and_are_told()
    {
        Loader? loader = null;
        Survivor? survivor = null;
        GameObject? child = null;
        var first = new SceneDefinition("First", s =>
        {
            var keep = s.Object("keep").With<Survivor>(x => survivor = x);
            // Only the parent asks to be kept. The child has no component of its own and must
            // survive through its parent.
            child = s.Object("keep-child", keep);
            s.Object("loader").With<Loader>(l => { l.Target = "Second"; loader = l; });
        });
        var second = new SceneDefinition("Second", s => s.Object("second-only"));
        using var host = Hosts.Started(first, second);
        // Taken before the step, so that the old scene's object can still be examined after the
        // load.
        var loaderObject = loader!.GameObject;

        host.Step(Frame);

        // The request alone changes nothing: later in the same Update the old scene is still the
        // active one.
        Assert.Equal("First", loader.SceneSeenAfterAsking);
        Assert.Equal("Second", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.True(loaderObject.IsDestroyed);
        Assert.False(survivor!.GameObject.IsDestroyed);
        Assert.False(child!.IsDestroyed);
        Assert.NotNull(host.Runtime.Find("second-only"));
        // The index is the scene's place in the list given to the host, so First is 0 and Second
        // is 1.
        Assert.Equal([("First", 0), ("Second", 1)], survivor.Loaded);
    }

    [Fact]
    public void Loading_by_build_index_and_unknown_scenes_are_refused_clearly()
    {
        using var host = Hosts.Started(new SceneDefinition("A", _ => { }), new SceneDefinition("B", s => s.Object("b")));
        host.Runtime.Scenes.LoadScene(1);
        // Asked from outside a step, the load waits as well: A stays active until the next step
        // has run.
        Assert.Equal("A", host.Runtime.Scenes.ActiveSceneName);
        host.Step(Frame);
        Assert.Equal("B", host.Runtime.Scenes.ActiveSceneName);
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadScene("Nowhere"));
        // With two scenes the valid indexes are 0 and 1, so 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Scenes.LoadScene(2));
    }

    private sealed class LoadsInAwake : Component
    {
        /// <summary>
        /// The request comes while the scene holding this component is still being built.
        /// </summary>
        protected override void Awake() => Runtime.Scenes.LoadScene("Next");
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_built_follows_that_build()
    {
        var loaded = new List<string>();
        using var host = Hosts.Started(
            new SceneDefinition("Start", s => s.Object("go-on").With<LoadsInAwake>()),
            new SceneDefinition("Next", s => s.Object("next")));
        // Subscribed after the host has started, so the load of Start is not noted and the list
        // holds Next alone.
        host.Runtime.Scenes.SceneLoaded += (n, _) => loaded.Add(n);
        Assert.Equal("Start", host.Runtime.Scenes.ActiveSceneName);
        host.Step(Frame);
        Assert.Equal("Next", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(["Next"], loaded);
        Assert.Null(host.Runtime.Find("go-on"));
    }

    /// <summary>When its scene goes, destroys the survivor named in its scene data.</summary>
    private sealed class TakesSurvivorAlong : Component
    {
        public GameObject? Survivor;
        /// <summary>
        /// Runs during the teardown of the old scene, which by itself would pass over the survivor.
        /// The explicit destroy has to win over its being kept.
        /// </summary>
        protected override void OnDestroy() => Destroy(Survivor!);
    }

    [Fact]
    public void A_survivor_destroyed_while_the_old_scene_goes_is_really_destroyed()
    {
        GameObject? keep = null;
        using var host = Hosts.Started(
            new SceneDefinition("A", s =>
            {
                keep = s.Object("keep").With<Survivor>();
                // The survivor must be created first, since this callback reads the captured
                // variable when it runs.
                s.Object("owner").With<TakesSurvivorAlong>(t => t.Survivor = keep);
            }),
            new SceneDefinition("B", _ => { }));
        host.Runtime.Scenes.LoadScene("B");
        host.Step(Frame);
        Assert.True(keep!.IsDestroyed);
    }

    /// <summary>Makes a copy of its template in Awake.</summary>
    private sealed class Spawner : Component
    {
        public ObjectTemplate? Template;
        public GameObject? Copy;
        /// <summary>
        /// Instantiates from within a scene build, with this object's transform as the parent of
        /// the copy.
        /// </summary>
        protected override void Awake() => Copy = Instantiate(Template!, new Vector3(3, 4, 0), Transform);
    }

    /// <summary>
    /// Counts its own Awake calls, so a copy woken twice or not at all shows up as a number other
    /// than 1.
    /// </summary>
    private sealed class Counted : Component
    {
        public int Awakes;
        public int Value;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiate_in_awake_during_a_scene_build_makes_a_working_copy_at_its_place()
    {
        // The recipe puts one counter on the root and one on a child placed 1 to the right of it,
        // so both levels of the copy can be checked.
        var template = new ObjectTemplate("item", (root, b) =>
        {
            root.With<Counted>(c => c.Value = 5);
            b.Object("part", root, 1, 0).With<Counted>();
        });
        Spawner? spawner = null;
        // The template is assigned in the configuring callback, which has to run before Awake
        // because Awake uses it.
        using var host = Hosts.Scene(s => s.Object("spawner", null, 1, 1).With<Spawner>(x => { x.Template = template; spawner = x; }));
        var copy = spawner!.Copy!;
        Assert.Equal(spawner.Transform, copy.Transform.Parent);
        // The given place is a world position: the parent stands at (1, 1), yet the copy is at (3,
        // 4) and not at (4, 5).
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(1, copy.GetComponent<Counted>()!.Awakes);
        Assert.Equal(5, copy.GetComponent<Counted>()!.Value);
        Assert.Equal(1, copy.Transform.Find("part")!.GameObject.GetComponent<Counted>()!.Awakes);
        // The child's offset of 1 adds to the root's x of 3, which gives 4.
        Assert.Equal(new Vector3(4, 4, 0), copy.Transform.Find("part")!.Position);

        // The same template used outside a build gives a separate object whose counter also stands
        // at 1.
        var second = host.Runtime.Instantiate(template, Vector3.Zero);
        Assert.NotSame(copy, second);
        Assert.Equal(1, second.GetComponent<Counted>()!.Awakes);
    }
}
