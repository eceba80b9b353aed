namespace Engine.Audio;

/// <summary>
/// The software mixer and owner of the audio clock. The main thread issues commands (play at a sample,
/// stop, volume); the output's thread calls <see cref="Render"/>, which applies them and mixes the
/// voices. Commands cross threads through a single-producer ring; rendering takes no lock and
/// allocates nothing. A clip starts on its exact sample at full level; whatever ends a sounding clip
/// early (a stop, a new start on its slot, a silencing) and every change of the master volume ramps
/// over <see cref="FadeFrames"/>, so nothing is cut mid-wave. Lives as long as the runtime that owns it.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames per second of every clip and output.</summary>
    public const int SampleRate = 44100;

    /// <summary>How many sources can exist at once.</summary>
    public const int MaxSources = 256;

    /// <summary>Frames over which a sounding clip that is cut off, and the master volume, fade: 5 ms.</summary>
    public const int FadeFrames = SampleRate / 200;

    private const float FadeStep = 1f / FadeFrames;

    private enum CommandKind : byte { Play, Stop, Volume, SilenceSounding }

    private struct Command
    {
        public CommandKind Kind;
        public int Slot;
        public AudioClip? Clip;
        public long StartSample;
        public float Volume;
        public bool Loop;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public long StartSample;
        public long Position;
        public float Volume;
        public bool Loop;
        public bool Active;
        public bool Announced;
        public bool Silenced;
        // The fade's level (1 while the clip sounds in full) and its change per frame (negative while it fades out).
        public float Level;
        public float LevelStep;
    }

    private readonly Command[] ring = new Command[4096];
    private int head; // written by the main thread
    private int tail; // written by the render thread
    private readonly Voice[] voices = new Voice[MaxSources];
    // The last moments of clips cut off on each slot, fading out while the slot may play something new.
    private readonly Voice[] tails = new Voice[MaxSources];
    private readonly bool[] slotUsed = new bool[MaxSources];
    private long renderedFrames;
    private float masterVolume = 1f;
    private float masterLevel = float.NaN; // the master volume as rendered; set at once by the first block

    /// <summary>Frames rendered so far: the audio clock in samples.</summary>
    public long RenderedFrames => Volatile.Read(ref renderedFrames);

    /// <summary>The audio clock in seconds.</summary>
    public double Clock => (double)RenderedFrames / SampleRate;

    /// <summary>The master (listener) volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref masterVolume);
        set => Volatile.Write(ref masterVolume, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Told of each start on the render thread; null in normal play.</summary>
    public IAudioStartObserver? StartObserver { get; set; }

    /// <summary>How many source slots are taken (main thread): one per live audio source.</summary>
    public int SlotsInUse { get; private set; }

    /// <summary>Takes a free source slot (main thread).</summary>
    public int AllocateSlot()
    {
        for (var i = 0; i < MaxSources; i++)
            if (!slotUsed[i]) { slotUsed[i] = true; SlotsInUse++; return i; }
        throw new InvalidOperationException($"More than {MaxSources} audio sources exist at once.");
    }

    /// <summary>Gives a slot back, stopping its voice (main thread).</summary>
    public void FreeSlot(int slot)
    {
        Stop(slot);
        if (slotUsed[slot]) SlotsInUse--;
        slotUsed[slot] = false;
    }

    /// <summary>Plays a clip on a slot from an absolute sample of the audio clock (main thread).</summary>
    public void Play(int slot, AudioClip clip, long startSample, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _ = clip.Samples; // a clip still decoding is waited for here, never on the output's thread
        Push(new Command { Kind = CommandKind.Play, Slot = slot, Clip = clip, StartSample = startSample, Volume = volume, Loop = loop });
    }

    /// <summary>Stops a slot's voice (main thread).</summary>
    public void Stop(int slot) => Push(new Command { Kind = CommandKind.Stop, Slot = slot });

    /// <summary>Changes a slot's volume (main thread).</summary>
    public void SetVolume(int slot, float volume) => Push(new Command { Kind = CommandKind.Volume, Slot = slot, Volume = volume });

    /// <summary>
    /// Silences, for the rest of their clips, the voices that have begun to sound (main thread); voices that have not
    /// begun yet, and every later start, sound as usual. A looping voice sounds again from its next round.
    /// </summary>
    public void SilenceSounding() => Push(new Command { Kind = CommandKind.SilenceSounding });

    private void Push(in Command command)
    {
        var h = head;
        var next = (h + 1) & (ring.Length - 1);
        if (next == Volatile.Read(ref tail))
            throw new InvalidOperationException("The audio output is not taking commands: is it running?");
        ring[h] = command;
        Volatile.Write(ref head, next);
    }

    /// <summary>Renders interleaved stereo frames and advances the clock (output thread).</summary>
    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        var blockStart = renderedFrames;
        // The volume is read before the commands: a command pushed before a volume change is then never missed
        // by a block that already plays at the new volume.
        var master = MasterVolume;
        ApplyCommands();
        stereo.Clear();
        for (var v = 0; v < tails.Length; v++)
        {
            if (tails[v].Active) Mix(ref tails[v], stereo, 0, frames);
        }
        for (var v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (!voice.Active || voice.Clip is null) continue;
            var offset = 0;
            if (voice.Position == 0 && voice.StartSample > blockStart)
            {
                var wait = voice.StartSample - blockStart;
                if (wait >= frames) continue;
                offset = (int)wait;
            }
            if (!voice.Announced)
            {
                voice.Announced = true;
                StartObserver?.ClipStarted(voice.Clip, v, blockStart + offset);
            }
            Mix(ref voice, stereo, offset, frames);
        }
        ApplyMaster(stereo, frames, master);
        Volatile.Write(ref renderedFrames, blockStart + frames);
    }

    // Adds a voice's frames from offset on, at its volume and fade level; ends it at the end of its clip or of its fade-out.
    private static void Mix(ref Voice voice, Span<float> stereo, int offset, int frames)
    {
        var clip = voice.Clip!;
        var data = clip.DecodedSamples;
        var ch = clip.Channels;
        var gain = voice.Volume * (1f / AudioClip.FullScale);
        var level = voice.Level;
        var step = voice.LevelStep;
        var pos = voice.Position;
        // Play has waited for the clip's decode; the bound only keeps a short sample array from being overrun.
        var end = Math.Min(clip.Frames, data.Length / ch);
        for (var f = offset; f < frames; f++)
        {
            if (pos >= end && !Rewind(ref voice, ref pos, ref level, ref step, end)) break;
            if (step != 0f)
            {
                level += step;
                if (level <= 0f)
                {
                    level = 0f;
                    step = 0f;
                    // A cut-off clip ends with its fade; a silenced one goes on unheard to its end.
                    if (!voice.Silenced) { voice.Active = false; pos++; break; }
                }
            }
            if (level > 0f)
            {
                float l, r;
                if (ch == 1) { l = r = data[pos]; }
                else { l = data[pos * 2]; r = data[pos * 2 + 1]; }
                var g = gain * level;
                stereo[f * 2] += l * g;
                stereo[f * 2 + 1] += r * g;
            }
            pos++;
        }
        voice.Position = pos;
        voice.Level = level;
        voice.LevelStep = step;
        if (!voice.Loop && pos >= clip.Frames) voice.Active = false;
    }

    // At the end of a voice's clip: a loop starts its next round (true), anything else ends (false).
    private static bool Rewind(ref Voice voice, ref long pos, ref float level, ref float step, long end)
    {
        if (!voice.Loop || end <= 0)
        {
            voice.Active = false;
            return false;
        }
        pos = 0;
        if (voice.Silenced)
        {
            // A silenced loop sounds again from its next round, from its first sample at full level.
            voice.Silenced = false;
            level = 1f;
            step = 0f;
        }
        return true;
    }

    // Scales the mix by the master volume, ramping from the rendered level towards the new one at the fade's pace.
    private void ApplyMaster(Span<float> stereo, int frames, float target)
    {
        var level = float.IsNaN(masterLevel) ? target : masterLevel;
        for (var f = 0; f < frames; f++)
        {
            if (level < target) level = Math.Min(target, level + FadeStep);
            else if (level > target) level = Math.Max(target, level - FadeStep);
            if (level == 1f) continue;
            stereo[f * 2] *= level;
            stereo[f * 2 + 1] *= level;
        }
        masterLevel = level;
    }

    // Moves a sounding clip off its slot into the slot's tail, where it fades out.
    private void CutOff(int slot)
    {
        ref var voice = ref voices[slot];
        if (voice.Active && voice.Announced && voice.Clip is not null && voice.Level > 0f && !voice.Silenced)
        {
            tails[slot] = voice;
            tails[slot].LevelStep = -voice.Level / FadeFrames;
        }
        voice.Active = false;
    }

    private void ApplyCommands()
    {
        var t = tail;
        var h = Volatile.Read(ref head);
        while (t != h)
        {
            ref var c = ref ring[t];
            ref var voice = ref voices[c.Slot];
            switch (c.Kind)
            {
                case CommandKind.Play:
                    CutOff(c.Slot);
                    voice.Clip = c.Clip;
                    voice.StartSample = c.StartSample;
                    voice.Position = 0;
                    voice.Volume = c.Volume;
                    voice.Loop = c.Loop;
                    voice.Active = true;
                    voice.Announced = false;
                    voice.Silenced = false;
                    voice.Level = 1f;
                    voice.LevelStep = 0f;
                    break;
                case CommandKind.Stop:
                    CutOff(c.Slot);
                    break;
                case CommandKind.Volume:
                    voice.Volume = c.Volume;
                    break;
                case CommandKind.SilenceSounding:
                    for (var v = 0; v < voices.Length; v++)
                    {
                        ref var sounding = ref voices[v];
                        if (!sounding.Active || !sounding.Announced || sounding.Silenced) continue;
                        sounding.Silenced = true;
                        // Under a master volume that is down already nothing is heard: it goes quiet at once.
                        if (masterLevel == 0f) sounding.Level = 0f;
                        sounding.LevelStep = sounding.Level > 0f ? -sounding.Level / FadeFrames : 0f;
                    }
                    break;
            }
            c.Clip = null;
            t = (t + 1) & (ring.Length - 1);
        }
        Volatile.Write(ref tail, t);
    }
}
