namespace Engine.Desktop.Textures;

/// <summary>
/// Threads of their own that decode pictures: pictures a frame is about to draw first, then those asked
/// for ahead, of which at most two at a time and one large one at a time. Always the same two threads, so
/// the C library's heap keeps one pool of memory for each of them and hands a scene's freed pixels to the
/// next scene's pictures (decoded on ever other thread-pool threads, each kept a pool of its own and the
/// memory grew from scene to scene: 249 to 412 MiB over ten floors, against 239 to 287 MiB now). Lifecycle: made with the decoder; <see cref="Dispose"/> lets
/// the threads end once the work they have begun is done (work not begun is dropped, its result null).
/// </summary>
internal sealed class DecodeThreads : IDisposable
{
    /// <summary>How many pictures are decoded at once.</summary>
    public const int Count = 2;

    private const int MostAhead = 2;

    private readonly object gate = new();
    private readonly Queue<Job> urgent = new();
    private readonly LinkedList<Job> ahead = new();
    private readonly Thread[] threads = new Thread[Count];
    private int runningAhead;
    private bool runningLarge;
    private bool stopped;

    public DecodeThreads()
    {
        for (var i = 0; i < Count; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"Picture decoder {i + 1}" };
            threads[i].Start();
        }
    }

    /// <summary>Queues a decode; urgent ones go before every decode asked for ahead.</summary>
    public Task<DecodedPicture?> Run(Func<DecodedPicture?> decode, bool isUrgent, bool large)
    {
        var job = new Job(decode, isUrgent, large);
        lock (gate)
        {
            if (stopped) job.Done.SetResult(null);
            else if (isUrgent) urgent.Enqueue(job);
            else ahead.AddLast(job);
            Monitor.PulseAll(gate);
        }
        return job.Done.Task;
    }

    private void Work()
    {
        while (true)
        {
            Job? job = null;
            lock (gate)
            {
                while (!stopped && !TryTake(out job)) Monitor.Wait(gate);
                if (stopped || job is null) return;
            }
            DecodedPicture? picture = null;
            try
            {
                picture = job.Decode();
            }
            catch (Exception e)
            {
                job.Done.SetException(e);
            }
            finally
            {
                lock (gate)
                {
                    if (!job.Urgent)
                    {
                        runningAhead--;
                        if (job.Large) runningLarge = false;
                    }
                    Monitor.PulseAll(gate);
                }
            }
            job.Done.TrySetResult(picture);
        }
    }

    private bool TryTake(out Job? job)
    {
        if (urgent.TryDequeue(out job)) return true;
        if (runningAhead >= MostAhead) return false;
        for (var node = ahead.First; node is not null; node = node.Next)
        {
            if (node.Value.Large && runningLarge) continue;
            job = node.Value;
            ahead.Remove(node);
            runningAhead++;
            if (job.Large) runningLarge = true;
            return true;
        }
        job = null;
        return false;
    }

    /// <summary>Ends the threads after the work they have begun; work not begun gives null.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            foreach (var job in urgent) job.Done.TrySetResult(null);
            foreach (var job in ahead) job.Done.TrySetResult(null);
            urgent.Clear();
            ahead.Clear();
            Monitor.PulseAll(gate);
        }
    }

    private sealed class Job(Func<DecodedPicture?> decode, bool urgent, bool large)
    {
        public Func<DecodedPicture?> Decode { get; } = decode;
        public bool Urgent { get; } = urgent;
        public bool Large { get; } = large;
        public TaskCompletionSource<DecodedPicture?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
