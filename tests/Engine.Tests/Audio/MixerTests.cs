/*
 * Plays clips through sources on a headless host and checks either the list of starts, with their
 * sample numbers, or the captured signal. Setup gives the host and a Voice with two sources;
 * capture has to be asked for where the signal is read. The clips are mostly of one constant
 * level, so each captured value tells which clip sounds and gaps, overlaps and fades show as
 * numbers. The captured signal is interleaved stereo: even places are the left channel, and half
 * the count is the number of frames so far. The last test uses a mixer without a host.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Made at the mixer's own rate, so that one frame of the clip is one frame of output and
    /// slices can be counted in clip frames.
    /// </summary>
    private static AudioClip Constant(string name, float value, int frames) =>
        AudioClip.FromInterleaved(name, Enumerable.Repeat(value, frames).ToArray(), 1, AudioMixer.SampleRate);

    private sealed class Voice : Component
    {
        /// <summary>
        /// Set in Awake, so they can be used once the host has started, which Setup sees to.
        /// </summary>
        public AudioSource First = null!, Second = null!;
        protected override void Awake()
        {
            First = GameObject.AddComponent<AudioSource>();
            Second = GameObject.AddComponent<AudioSource>();
        }
    }

    private static (Engine.Hosting.HeadlessHost, Voice) Setup(bool capture)
    {
        // Filled by the callback while the scene is built. The host goes to the caller, who
        // disposes it.
        Voice? v = null;
        var host = Hosts.Started(capture, new Engine.Scenes.SceneDefinition("Voice", s => s.Object("voice").With<Voice>(x => v = x)));
        return (host, v!);
    }

    [Theory]
    [InlineData(1000, 3333, 0.0)]
    [InlineData(44100, 1, 0.25)]
    [InlineData(1023, 1025, 1.0 / 3)]
    public void A_clip_scheduled_at_the_end_of_another_starts_on_the_sample_after_its_last(int firstFrames, int secondFrames, double delay)
    {
        var (host, v) = Setup(capture: false);
        using var _ = host;
        host.Advance(0.1);
        var a = Constant("a", 0.25f, firstFrames);
        var b = Constant("b", 0.5f, secondFrames);
        v.First.Clip = a;
        v.Second.Clip = b;
        if (delay == 0) v.First.Play(); else v.First.PlayDelayed((float)delay);
        // Worked out in seconds, while the check below is in samples: the two starts are rounded
        // separately and must still meet exactly. The first source even gets its delay as a float
        // and this one as a double.
        v.Second.PlayScheduled(host.Runtime.Audio.Time + delay + a.Length);
        host.Advance(delay + 2);

        var starts = host.Audio.Starts;
        Assert.Equal(["a", "b"], starts.Select(s => s.ClipName));
        // One sample of room for rounding. With a delay of 0.25 the start is due near 0.35 * 44100
        // = 15435.
        Assert.InRange(starts[0].Sample - (long)Math.Round((0.1 + delay) * AudioMixer.SampleRate), -1, 1);
        // EndSample is the first sample after the clip, so equality means neither a gap nor an
        // overlap.
        Assert.Equal(starts[0].EndSample, starts[1].Sample);
    }

    [Fact]
    public void The_rendered_signal_of_two_back_to_back_clips_has_no_gap_or_overlap()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        host.Advance(0.05);
        v.First.Clip = Constant("a", 0.25f, 1500);
        v.Second.Clip = Constant("b", 0.5f, 2500);
        v.First.Play();
        v.Second.PlayScheduled(host.Runtime.Audio.Time + v.First.Clip.Length);
        host.Advance(0.5);

        var start = host.Audio.Starts[0].Sample;
        // Keeps the left channel only, so that an index is a frame number like the start's.
        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        Assert.All(left[..(int)start], s => Assert.Equal(0f, s));
        Assert.All(left[(int)start..(int)(start + 1500)], s => Assert.Equal(0.25f, s));
        // The clips cover 1500 and 2500 frames, hence 4000 at the end. A gap would show as 0 and
        // an overlap as 0.75.
        Assert.All(left[(int)(start + 1500)..(int)(start + 4000)], s => Assert.Equal(0.5f, s));
        Assert.All(left[(int)(start + 4000)..], s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// The clip lasts 0.1 s from 0.5 s on. The checks fall at 0.3 s, when it is waiting but already
    /// counts as playing, at 0.55 s, when it sounds, and at 0.65 s, when it has ended.
    /// </summary>
    [Fact]
    public void A_scheduled_source_is_playing_from_its_start_command_until_its_clip_has_ended()
    {
        var (host, v) = Setup(capture: false);
        using var _ = host;
        v.First.Clip = Constant("a", 0.1f, 4410);
        Assert.False(v.First.IsPlaying);
        v.First.PlayScheduled(host.Runtime.Audio.Time + 0.5);
        Assert.True(v.First.IsPlaying);
        host.Advance(0.3);
        Assert.True(v.First.IsPlaying);
        Assert.Empty(host.Audio.Starts);
        host.Advance(0.25);
        Assert.True(v.First.IsPlaying);
        Assert.Single(host.Audio.Starts);
        host.Advance(0.1);
        Assert.False(v.First.IsPlaying);
        Assert.Equal(0.1f, v.First.Clip.Length, 6);
    }

    [Fact]
    public void A_new_start_on_a_source_cuts_the_old_clip_and_disabling_the_source_silences_it()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        v.First.Clip = Constant("long", 0.25f, 44100);
        v.First.Play();
        host.Advance(0.1);
        v.First.Clip = Constant("short", 0.5f, 441);
        v.First.Play();
        host.Advance(0.1);
        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        var second = (int)host.Audio.Starts[1].Sample;
        // Both the new clip's 441 frames and the old clip's fade must be over before silence can
        // be asked for, so the longer of the two is skipped.
        Assert.All(left[(second + Math.Max(441, AudioMixer.FadeFrames))..], s => Assert.Equal(0f, s));

        v.First.Clip = Constant("again", 0.25f, 44100);
        v.First.Play();
        host.Advance(0.05);
        v.Enabled = false;
        v.First.Enabled = false;
        Assert.False(v.First.IsPlaying);
        // Two values make a frame, so this is the frame at which the source was disabled. The fade
        // after it is left out of the check.
        var stopAt = host.Audio.Captured.Count / 2;
        host.Advance(0.1);
        var after = host.Audio.Captured.Where((_, i) => i % 2 == 0).Skip(stopAt + AudioMixer.FadeFrames).ToArray();
        Assert.All(after, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Starting_a_source_without_a_clip_stops_what_it_played_and_says_so()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        v.First.Clip = Constant("long", 0.25f, 44100);
        v.First.Play();
        host.Advance(0.1);
        v.First.Clip = null;
        // Play without a clip still cuts what was sounding, and IsPlaying is false at once, while
        // the signal fades over the next frames.
        v.First.Play();
        Assert.False(v.First.IsPlaying);
        var stopAt = host.Audio.Captured.Count / 2;
        host.Advance(0.1);
        Assert.All(host.Audio.Captured.Where((_, i) => i % 2 == 0).Skip(stopAt + AudioMixer.FadeFrames), s => Assert.Equal(0f, s));
        Assert.Contains(host.Captured.Lines, l => l.Message.Contains("has no clip to play", StringComparison.Ordinal));
    }

    [Fact]
    public void Clips_sounding_when_silenced_stay_silent_to_their_end_while_later_starts_sound()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        v.First.Clip = Constant("sentence", 0.25f, 22050);
        v.First.Play();
        v.Second.Clip = Constant("next", 0.5f, 4410);
        // Commanded before the silencing but due after it, at 0.6 s. It shows that silencing takes
        // only what sounds at that moment, not what is still waiting.
        v.Second.PlayScheduled(host.Runtime.Audio.Time + 0.6);
        host.Advance(0.2);
        host.Runtime.Audio.SilenceSounding();
        var silencedAt = host.Audio.Captured.Count / 2;
        host.Advance(0.6);

        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        var next = (int)host.Audio.Starts.Single(s => s.ClipName == "next").Sample;
        // Full level right up to the call, so the silence that follows is the call's doing and not
        // the end of the clip, which is 0.5 s long.
        Assert.Equal(0.25f, left[silencedAt - 1]);
        Assert.All(left[(silencedAt + AudioMixer.FadeFrames)..next], s => Assert.Equal(0f, s));
        Assert.All(left[next..(next + 4410)], s => Assert.Equal(0.5f, s));

        // The silenced source sounds again from its next start.
        v.First.Play();
        host.Advance(0.05);
        // The last two values are the final frame, left then right, so this is its left channel.
        Assert.Equal(0.25f, host.Audio.Captured[^2]);
    }

    /// <summary>
    /// The names are matched by the switch in the test, where mute is the default branch. A new
    /// name needs a case of its own or it would be tested as a mute.
    /// </summary>
    public static TheoryData<string> Cuts => new() { "stop", "disable", "destroy", "silence", "mute" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Whatever_cuts_a_sounding_clip_short_ramps_it_down_in_a_few_milliseconds_without_a_jump(string cut)
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        v.First.Clip = Constant("long", 0.5f, 44100);
        v.First.Play();
        host.Advance(0.1);
        var cutAt = host.Audio.Captured.Count / 2;
        switch (cut)
        {
            case "stop": v.First.Stop(); break;
            case "disable": v.First.Enabled = false; break;
            case "destroy": host.Runtime.Destroy(v.GameObject); break;
            case "silence": host.Runtime.Audio.SilenceSounding(); break;
            default: host.Runtime.Audio.MasterVolume = 0f; break;
        }
        host.Advance(0.05);

        // A destroyed source goes at the end of the frame; the others in the next block.
        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        // Gives -1 if the level never falls, which the range check then refuses.
        var drop = Array.FindIndex(left, cutAt, s => s < 0.5f);
        // A thirtieth of a second is two frames at 60 a second, room enough for a destroy that
        // waits for the end of its frame.
        Assert.InRange(drop, cutAt, cutAt + AudioMixer.SampleRate / 30);
        // An even ramp from 0.5 falls by 0.5 / FadeFrames a sample. The limit allows one percent
        // more for rounding, so a sudden drop cannot pass.
        var largestStep = Enumerable.Range(drop, AudioMixer.FadeFrames + 1).Max(i => Math.Abs(left[i] - left[i - 1]));
        Assert.True(largestStep <= 0.5f / AudioMixer.FadeFrames * 1.01f, $"a jump of {largestStep} after the {cut}");
        Assert.True(left[drop] > 0.49f, $"the {cut} took the sound away at once");
        Assert.All(left[(drop + AudioMixer.FadeFrames)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_new_start_on_a_sounding_source_begins_on_its_sample_at_full_level_while_the_old_clip_fades()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        v.First.Clip = Constant("old", 0.25f, 44100);
        v.First.Play();
        host.Advance(0.1);
        var commandAt = host.Audio.Captured.Count / 2;
        v.First.Clip = Constant("new", 0.5f, 4410);
        // 0.02 s ahead is 882 samples. The fade has to be shorter than that, or there would be no
        // silent stretch between the old clip and the new one to check.
        v.First.PlayScheduled(host.Runtime.Audio.Time + 0.02);
        host.Advance(0.2);

        // The old clip fades from the new start's command on; the new one sounds in full from its first sample.
        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        var start = (int)host.Audio.Starts.Single(s => s.ClipName == "new").Sample;
        Assert.Equal(0.25f, left[commandAt - 1]);
        Assert.InRange(left[commandAt], 0.24f, 0.25f);
        Assert.All(left[(commandAt + AudioMixer.FadeFrames)..start], s => Assert.Equal(0f, s));
        Assert.All(left[start..(start + 4410)], s => Assert.Equal(0.5f, s));
    }

    [Fact]
    public void Unmuting_ramps_the_sound_up_and_a_muted_start_sounds_from_the_ramp()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        host.Runtime.Audio.MasterVolume = 0f;
        host.Advance(0.05);
        v.First.Clip = Constant("long", 0.5f, 44100);
        v.First.Play();
        host.Advance(0.05);
        var unmuteAt = host.Audio.Captured.Count / 2;
        host.Runtime.Audio.MasterVolume = 1f;
        host.Advance(0.05);

        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        Assert.All(left[..unmuteAt], s => Assert.Equal(0f, s));
        // The first sample after unmuting is already above zero but far below 0.5, so the ramp
        // starts at once and without a jump.
        Assert.True(left[unmuteAt] > 0f && left[unmuteAt] < 0.01f, $"{left[unmuteAt]}");
        Assert.Equal(0.5f, left[unmuteAt + AudioMixer.FadeFrames]);
    }

    [Fact]
    public void Master_volume_scales_everything_and_is_clamped()
    {
        var (host, v) = Setup(capture: true);
        using var _ = host;
        host.Runtime.Audio.MasterVolume = 0.5f;
        v.First.Clip = Constant("a", 0.5f, 441);
        v.First.Play();
        host.Advance(0.05);
        var start = (int)host.Audio.Starts[0].Sample;
        // Twice the start frame is its left sample: clip level 0.5 times volume 0.5 gives 0.25.
        // The volume is set before the first frame, so no ramp is in the way.
        Assert.Equal(0.25f, host.Audio.Captured[start * 2]);
        host.Runtime.Audio.MasterVolume = 3;
        Assert.Equal(1f, host.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void Render_allocates_nothing_per_block()
    {
        var mixer = new AudioMixer();
        var clip = AudioClip.FromInterleaved("tone", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f)).ToArray(), 1, AudioMixer.SampleRate);
        var stereoClip = AudioClip.FromInterleaved("stereo", new float[20000], 2, AudioMixer.SampleRate);
        for (var i = 0; i < 16; i++)
        {
            var slot = mixer.AllocateSlot();
            // Looped so that all sixteen keep sounding throughout, with starts 300 frames apart
            // and mono and stereo clips in turn, so that both kinds are mixed in each measured
            // block.
            mixer.Play(slot, i % 2 == 0 ? clip : stereoClip, i * 300, 0.5f, loop: true);
        }
        var block = new float[1024 * 2];
        for (var i = 0; i < 50; i++) mixer.Render(block);
        var slotX = mixer.AllocateSlot();
        void Blocks()
        {
            for (var i = 0; i < 2000; i++)
            {
                // Every hundredth block also sends a start, 500 frames ahead and so inside the
                // next block of 1024. This brings the command path into the measurement, with 20
                // starts a round.
                if (i % 100 == 0) mixer.Play(slotX, clip, mixer.RenderedFrames + 500, 1, loop: false);
                mixer.Render(block);
            }
        }

        // Once before measuring, so that what the first rounds make once (the command queue's room, the
        // runtime's compiling of the path) is not counted as made per block.
        Blocks();
        // Counts this thread only, so tests running at the same time on other threads do not
        // disturb the number.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Blocks();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
