/*
 * Checks what happens when a component throws from Update or from a routine, depending on
 * RethrowComponentExceptions. Switched off, the failure is logged and other components keep
 * updating; left at its default, the exception comes out of the host's Step.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Tests.Support;
using Engine.Timing;

namespace Engine.Tests.Core;

public sealed class ComponentFailureTests
{
    private sealed class Faulty : Component
    {
        /// <summary>
        /// The routine starts although Update throws in every frame, so both failures can occur in
        /// one run.
        /// </summary>
        protected override void Start() => StartRoutine(Fails());
        protected override void Update() => throw new InvalidOperationException("update broke");
        private IEnumerator Fails()
        {
            yield return new WaitForSeconds(0.1);
            throw new InvalidOperationException("routine broke");
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_go_on_when_the_host_asks_for_it()
    {
        Counter? counter = null;
        using var host = Hosts.Scene(s =>
        {
            s.Object("faulty").With<Faulty>();
            s.Object("healthy").With<Counter>(c => counter = c);
        });
        host.Runtime.RethrowComponentExceptions = false;
        // Twelve frames make 0.2 s, enough to pass the routine's wait of 0.1 s. The healthy
        // component must have counted every one of them.
        for (var i = 0; i < 12; i++) host.Step(1.0 / 60);
        Assert.Equal(12, counter!.Updates);
        var errors = host.Captured.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains("Faulty on 'faulty'", StringComparison.Ordinal) && m.Contains("update broke", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("routine broke", StringComparison.Ordinal));
    }

    [Fact]
    public void By_default_a_failing_component_fails_the_frame_so_tests_see_it()
    {
        using var host = Hosts.Scene(s => s.Object("faulty").With<Faulty>());
        Assert.Throws<InvalidOperationException>(() => host.Step(1.0 / 60));
    }
}
