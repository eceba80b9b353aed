namespace App.Hosting;

/// <summary>
/// The writer thread of a log sink: lines handed over from any thread are written by it, in order, so that the
/// caller (the frame) never waits for the disk or the terminal. While the output does not keep up, at most
/// <see cref="Limit"/> lines wait; what comes beyond is counted, and the count written after them once the output
/// takes lines again. Lifecycle: the constructor starts the thread; an output that fails ends it (the sink closes its
/// output, later lines are dropped); an unhandled exception of the process waits (at most <see cref="CrashWait"/>) for what is queued, since
/// the process then ends without its run's end; <see cref="Close"/> writes what is queued, bounded, then lets the
/// sink close its output on the thread.
/// </summary>
internal sealed class LineWriter
{
    /// <summary>How many lines wait at most.</summary>
    public const int Limit = 10_000;

    /// <summary>How long a crash of the process waits at most for the queued lines.</summary>
    public static readonly TimeSpan CrashWait = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly Queue<string> lines = new();
    private readonly Func<IReadOnlyList<string>, int, bool> append;
    private readonly Action end;
    private readonly Thread thread;
    private readonly UnhandledExceptionEventHandler onCrash;
    private int dropped;
    private bool busy;
    private bool closing;
    private bool stopped;

    /// <summary>
    /// Starts the thread <paramref name="name"/>: <paramref name="append"/> writes a batch of lines and then the count
    /// of those left out after them (0 for none) and answers false when the output failed for good; <paramref name="end"/>
    /// closes the output, once the queue is written at <see cref="Close"/> or the output failed.
    /// </summary>
    public LineWriter(string name, Func<IReadOnlyList<string>, int, bool> append, Action end)
    {
        this.append = append;
        this.end = end;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
        onCrash = (_, _) => Flush(CrashWait);
        AppDomain.CurrentDomain.UnhandledException += onCrash;
    }

    /// <summary>Queues <paramref name="line"/>; dropped once the output failed or the writer closes.</summary>
    public void Add(string line)
    {
        lock (gate)
        {
            if (stopped || closing) return;
            if (lines.Count >= Limit)
            {
                dropped++;
                return;
            }
            lines.Enqueue(line);
            if (lines.Count == 1) Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every line added so far is written (or the output failed), at most <paramref name="limit"/>; false when it was not.</summary>
    public bool Flush(TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            while (!stopped && (busy || lines.Count > 0 || dropped > 0))
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left))) return stopped || !(busy || lines.Count > 0 || dropped > 0);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued and closes the output, waiting at most <paramref name="limit"/>; false when the thread had not ended by then (it is left behind).</summary>
    public bool Close(TimeSpan limit)
    {
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        AppDomain.CurrentDomain.UnhandledException -= onCrash;
        return thread.Join(limit);
    }

    private void Run()
    {
        var batch = new List<string>();
        while (true)
        {
            int lost;
            lock (gate)
            {
                while (lines.Count == 0 && dropped == 0 && !closing) Monitor.Wait(gate);
                if (lines.Count == 0 && dropped == 0) break;
                batch.AddRange(lines);
                lines.Clear();
                lost = dropped;
                dropped = 0;
                busy = true;
            }
            var written = Append(batch, lost);
            batch.Clear();
            lock (gate)
            {
                busy = false;
                if (!written)
                {
                    stopped = true;
                    lines.Clear();
                }
                Monitor.PulseAll(gate);
            }
            if (!written) break;
        }
        try
        {
            end();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[warning] The {thread.Name} could not be closed: {e.GetType().Name}: {e.Message}");
        }
    }

    // The sink's own failures are its to say; anything else it let through ends the output too, said once, and never
    // ends the process.
    private bool Append(List<string> batch, int lost)
    {
        try
        {
            return append(batch, lost);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[warning] The {thread.Name} stopped: {e.GetType().Name}: {e.Message}; no more lines go to it in this run.");
            return false;
        }
    }
}
