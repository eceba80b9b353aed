/*
 * Fixes the order in which components receive their lifecycle hooks, and what activation,
 * destruction and component lookup do to it. Most tests build a small scene through Hosts.Scene,
 * which has run Awake and OnEnable by the time it returns, then step single frames and compare the
 * lines that Journal components wrote as "object.hook". Activation changes call their hooks at
 * once, while destruction waits for the end of the next frame.
 */
using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    private static readonly double Frame = 1.0 / 60;

    [Fact]
    public void Hooks_run_in_creation_order_and_an_inactive_object_waits_for_activation()
    {
        var lines = new List<string>();
        GameObject? b = null, c = null;
        using var host = Hosts.Scene(s =>
        {
            s.Object("A").With<Journal>(j => j.Lines = lines);
            b = s.Object("B").With<Journal>(j => j.Lines = lines);
            // Deactivated while the scene is still being described, so B gets no hook at all until
            // it is activated, not even Awake.
            b.SetActive(false);
            c = s.Object("C").With<Journal>(j => j.Lines = lines);
        });
        Assert.Equal(["A.Awake", "A.OnEnable", "C.Awake", "C.OnEnable"], lines);

        lines.Clear();
        host.Step(Frame);
        Assert.Equal(["A.Start", "C.Start", "A.Update", "C.Update"], lines);

        lines.Clear();
        b!.SetActive(true);
        Assert.Equal(["B.Awake", "B.OnEnable"], lines);
        host.Step(Frame);
        // The list was not cleared, so the two hooks from SetActive still lead it. B's pending
        // Start runs before any Update, and B then updates between A and C, by creation order and
        // not by activation order.
        Assert.Equal(["B.Awake", "B.OnEnable", "B.Start", "A.Update", "B.Update", "C.Update"], lines);

        lines.Clear();
        b.SetActive(false);
        host.Runtime.Destroy(c!);
        Assert.Equal(["B.OnDisable"], lines);
        host.Step(Frame);
        // Destroy only marks C: it still gets its Update in this frame, and OnDisable and
        // OnDestroy follow after all updates. B's OnDisable had come straight from SetActive.
        Assert.Equal(["B.OnDisable", "A.Update", "C.Update", "C.OnDisable", "C.OnDestroy"], lines);
        Assert.True(c!.IsDestroyed);
        Assert.DoesNotContain(c, host.Runtime.Objects);
    }

    private sealed class SeesLater : Component
    {
        public bool SawLaterObject;
        public int LaterValue;
        protected override void Awake()
        {
            var later = Runtime.FindFirst<Valued>();
            SawLaterObject = later is not null;
            // The -1 keeps "not found" apart from an object found without its data, which would
            // give 0.
            LaterValue = later?.Value ?? -1;
        }
    }

    private sealed class Valued : Component
    {
        public int Value;
    }

    [Fact]
    public void Every_object_of_a_scene_exists_with_its_data_before_the_first_awake()
    {
        SeesLater? first = null;
        using var host = Hosts.Scene(s =>
        {
            s.Object("first").With<SeesLater>(c => first = c);
            s.Object("later").With<Valued>(v => v.Value = 7);
        });
        Assert.True(first!.SawLaterObject);
        Assert.Equal(7, first.LaterValue);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_an_inactive_child_stays_silent()
    {
        var lines = new List<string>();
        GameObject? parent = null, quiet = null;
        using var host = Hosts.Scene(s =>
        {
            parent = s.Object("P").With<Journal>(j => j.Lines = lines);
            s.Object("K", parent).With<Journal>(j => j.Lines = lines);
            quiet = s.Object("Q", parent).With<Journal>(j => j.Lines = lines);
            quiet.SetActive(false);
        });
        host.Step(Frame);
        lines.Clear();

        parent!.SetActive(false);
        // The parent's hook comes before the child's. Q is missing because its own flag was
        // already off, and it stays inactive when the parent returns.
        Assert.Equal(["P.OnDisable", "K.OnDisable"], lines);
        lines.Clear();
        host.Step(Frame);
        Assert.Empty(lines);

        parent.SetActive(true);
        // Only OnEnable comes again; Awake and Start belong to the first activation and are not
        // repeated.
        Assert.Equal(["P.OnEnable", "K.OnEnable"], lines);
        Assert.False(quiet!.ActiveInHierarchy);
    }

    private sealed class DestroysInAwake : Component
    {
        public GameObject? Victim;
        protected override void Awake()
        {
            // Changes the scene's objects from within the pass that is waking them, so that pass
            // must cope with destruction, deactivation and a new component on the object being
            // woken.
            Destroy(Victim!);
            Victim!.SetActive(false);
            GameObject.AddComponent<Journal>().Lines = new List<string>();
        }
    }

    [Fact]
    public void Awake_may_destroy_deactivate_and_add_while_the_scene_is_built()
    {
        var lines = new List<string>();
        GameObject? victim = null;
        using var host = Hosts.Scene(s =>
        {
            victim = s.Object("V").With<Journal>(j => j.Lines = lines);
            s.Object("D").With<DestroysInAwake>(d => d.Victim = victim);
        });
        // V was created first and so is already awake when D's Awake runs. SetActive disables it
        // immediately, while its OnDestroy waits for the next frame and brings no second
        // OnDisable.
        Assert.Equal(["V.Awake", "V.OnEnable", "V.OnDisable"], lines);
        host.Step(Frame);
        Assert.Equal(["V.Awake", "V.OnEnable", "V.OnDisable", "V.OnDestroy"], lines);
        Assert.True(victim!.IsDestroyed);
    }

    private sealed class AddsInOnDestroy : Component
    {
        public Exception? Error;
        protected override void OnDestroy()
        {
            // Keeps the exception for the test to read, since letting it escape from OnDestroy
            // would fail the frame instead.
            try { GameObject.AddComponent<Valued>(); }
            catch (InvalidOperationException e) { Error = e; }
        }
    }

    [Fact]
    public void A_component_added_while_its_object_is_destroyed_is_refused_with_a_clear_message()
    {
        AddsInOnDestroy? c = null;
        GameObject? o = null;
        using var host = Hosts.Scene(s => o = s.Object("O").With<AddsInOnDestroy>(x => c = x));
        host.Runtime.Destroy(o!);
        host.Step(Frame);
        Assert.Contains("destroyed", c!.Error?.Message);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        GameObject? root = null, leaf = null;
        using var host = Hosts.Scene(s =>
        {
            root = s.Object("root").With<Valued>(v => v.Value = 1);
            var mid = s.Object("mid", root);
            leaf = s.Object("leaf", mid).With<Journal>();
        });
        // The middle object has no Valued, so the search must climb two levels to the root.
        Assert.Equal(1, leaf!.GetComponentInParent<Valued>()!.Value);
        Assert.NotNull(root!.GetComponentInChildren<Journal>());
        Assert.Null(root.GetComponent<Journal>());
        leaf.SetActive(false);
        // An inactive object is skipped by the searches unless includeInactive is passed, both
        // below an object and across the whole runtime.
        Assert.Null(root.GetComponentInChildren<Journal>());
        Assert.NotNull(root.GetComponentInChildren<Journal>(includeInactive: true));
        Assert.Null(host.Runtime.FindFirst<Journal>());
        Assert.NotNull(host.Runtime.FindFirst<Journal>(includeInactive: true));
    }
}
