/*
 * Checks that a routine waiting for null or for zero seconds goes on in the next frame, never in
 * the frame that started it. One component starts routines from both Start and Update, and their
 * shared body notes the frame number before and after its wait. The test steps three frames and
 * compares the whole log.
 */
using System.Collections;
using Engine.Core;
using Engine.Tests.Support;
using Engine.Timing;

namespace Engine.Tests.Timing;

public sealed class NextFrameTests
{
    private sealed class Starter : Component
    {
        public readonly List<(string What, long Frame)> Seen = new();
        private bool started;

        protected override void Start() => StartRoutine(Body("start", null));

        protected override void Update()
        {
            // Without this guard, every frame would start two more routines and add to the log.
            if (started) return;
            started = true;
            StartRoutine(Body("update-null", null));
            StartRoutine(Body("update-zero", new WaitForSeconds(0)));
        }

        private IEnumerator Body(string name, object? wait)
        {
            Seen.Add((name + " began", Time.FrameCount));
            yield return wait;
            Seen.Add((name + " resumed", Time.FrameCount));
        }
    }

    [Fact]
    public void A_frame_wait_asked_for_in_Start_or_Update_resumes_on_the_following_frame()
    {
        Starter? s = null;
        using var host = Hosts.Scene(b => b.Object("o").With<Starter>(c => s = c));
        host.Step(0.01);
        host.Step(0.01);
        // A third frame shows that nothing resumes a second time.
        host.Step(0.01);
        Assert.Equal(
            [("start began", 1L), ("update-null began", 1L), ("update-zero began", 1L), ("start resumed", 2L), ("update-null resumed", 2L), ("update-zero resumed", 2L)],
            s!.Seen);
    }
}
