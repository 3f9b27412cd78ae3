using System;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Muster.Engine;

/// <summary>
/// A fixed set of worker threads that share out an <see cref="IJob"/>'s items. The items are cut
/// into contiguous parts by count alone; the calling thread and the woken workers take parts until
/// none is left, so a worker the machine is slow to wake costs nothing but its help. Which thread
/// does a part never changes what the part computes, so a run's outcome is the same for any
/// worker count; with one worker everything runs inline on the caller. A run allocates nothing.
/// A run asked for from inside a job, or while another thread's run is going, is done inline.
/// </summary>
public static class JobSystem
{
    /// <summary>Most workers a run may use.</summary>
    public const int MAX_WORKERS = 64;

    /// <summary>Fewest items worth a part of their own, by default: a part must outweigh a worker's wake-up.</summary>
    public const int DEFAULT_PART_SIZE = 256;

    // Parts are handed out from this counter; between runs it stays far past any part count.
    private const int CLOSED = int.MaxValue / 2;

    private static int s_partSize = DEFAULT_PART_SIZE;

    private static readonly object s_configure = new();
    private static readonly object s_run = new();
    private static Worker[] s_workers = Array.Empty<Worker>();
    private static int s_workerCount = 1;

    // The run in progress: its job, how its items are cut, the next part to hand out, the parts
    // done, and the first failure.
    private static IJob? s_job;
    private static int s_count;
    private static int s_parts;
    private static int s_next = CLOSED;
    private static int s_finished;
    private static Exception? s_failure;
    private static readonly ManualResetEventSlim s_done = new(false);

    [ThreadStatic] private static bool s_inJob;

    // 1 and up on the workers; 0 on every other thread.
    [ThreadStatic] private static int s_workerIndex;

    /// <summary>
    /// Which worker runs the calling code: 0 for the thread that asked for the run (and for any
    /// thread that is not a worker), 1 to <see cref="workerCount"/> - 1 for the workers. A job may
    /// keep a buffer per worker, made before the run, and pick its own by this.
    /// </summary>
    public static int currentWorker => s_workerIndex;

    /// <summary>Workers a run uses, the calling thread included; 1 runs every job inline.</summary>
    public static int workerCount => s_workerCount;

    /// <summary>
    /// Fewest items a part holds (at least 1): below it the items are not worth a worker's wake-up.
    /// Tests set it to 1 so that small scenes spread their work too.
    /// </summary>
    public static int partSize
    {
        get => s_partSize;
        set => s_partSize = Math.Max(1, value);
    }

    // Parts of partSize a run must fill, at the least, to be worth waking the workers for in the
    // middle of the frame (see WorthWaking): a run of a single part or two costs about as much in
    // wake-ups as it saves.
    private const int WAKE_PARTS = 4;

    /// <summary>
    /// True when <paramref name="count"/> items are worth handing to the workers in the middle of
    /// the frame: there are workers, and the items fill a few parts. Below that the caller does
    /// them itself, with the same outcome.
    /// </summary>
    public static bool WorthWaking(int count) => s_workerCount >= 2 && count >= WAKE_PARTS * s_partSize;

    /// <summary>Every worker the machine offers: one per core, at most <see cref="MAX_WORKERS"/>.</summary>
    public static int AllCores => Math.Clamp(Environment.ProcessorCount, 1, MAX_WORKERS);

    /// <summary>
    /// Sets the number of workers (1 to <see cref="MAX_WORKERS"/>, the calling thread included),
    /// starting or stopping threads. Meant for start-up and tests, not for the frame.
    /// </summary>
    public static void SetWorkerCount(int workers)
    {
        if (workers < 1 || workers > MAX_WORKERS)
            throw new ArgumentOutOfRangeException(nameof(workers), workers, $"The worker count is 1 to {MAX_WORKERS}.");
        lock (s_configure)
        {
            lock (s_run)
            {
                if (workers == s_workerCount) return;
                Worker[] old = s_workers;
                for (int i = 0; i < old.Length; i++) old[i].Stop();
                var fresh = new Worker[workers - 1];
                for (int i = 0; i < fresh.Length; i++) fresh[i] = new Worker(i + 1);
                s_workers = fresh;
                s_workerCount = workers;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="job"/> over items 0..<paramref name="count"/>-1 and returns when every
    /// item is done. At most one part per <see cref="partSize"/> items, and never more parts than
    /// workers. A failure in any part is thrown here, after every part has ended.
    /// </summary>
    public static void Run(IJob job, int count)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (count <= 0) return;
        int size = s_partSize;
        int parts = (int)Math.Min(s_workerCount, ((long)count + size - 1) / size);
        if (parts <= 1 || s_inJob || !Monitor.TryEnter(s_run))
        {
            job.Execute(0, count);
            return;
        }
        try
        {
            // The worker count may have changed before the lock was taken.
            parts = Math.Min(parts, s_workerCount);
            s_job = job;
            s_count = count;
            s_parts = parts;
            s_failure = null;
            s_finished = 0;
            s_done.Reset();
            // Opening the counter publishes the fields above to whoever takes a part.
            Interlocked.Exchange(ref s_next, 0);
            Worker[] workers = s_workers;
            for (int w = 0; w < parts - 1; w++) workers[w].Go();
            TakeParts();
            // Always through the event: the last part's finisher sets it once per run, so no set
            // of this run can land in the next one.
            s_done.Wait();
            Interlocked.Exchange(ref s_next, CLOSED);
            Exception? failure = s_failure;
            s_job = null;
            s_failure = null;
            if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
        finally
        {
            Monitor.Exit(s_run);
        }
    }

    // Takes parts of the run in progress until none is left; the one that finishes the last part
    // wakes the caller.
    private static void TakeParts()
    {
        while (true)
        {
            int part = Interlocked.Increment(ref s_next) - 1;
            int parts = s_parts;
            if (part >= parts) return;
            RunPart(part, parts);
            if (Interlocked.Increment(ref s_finished) == parts) s_done.Set();
        }
    }

    // Part p of the run in progress: items [count * p / parts, count * (p + 1) / parts).
    private static void RunPart(int part, int parts)
    {
        int start = (int)((long)s_count * part / parts);
        int end = (int)((long)s_count * (part + 1) / parts);
        s_inJob = true;
        try
        {
            if (end > start) s_job!.Execute(start, end);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref s_failure, e, null);
        }
        finally
        {
            s_inJob = false;
        }
    }

    private sealed class Worker
    {
        private readonly SemaphoreSlim _go = new(0);
        private readonly Thread _thread;
        private volatile bool _stopping;

        private readonly int _number;

        public Worker(int number)
        {
            _number = number;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Muster job worker " + number };
            _thread.Start();
            // Up before the worker count is: what a thread sets up for itself when it begins is
            // done by then, not during the first runs.
            _ready.Wait();
        }

        private readonly ManualResetEventSlim _ready = new(false);

        public void Go() => _go.Release();

        public void Stop()
        {
            _stopping = true;
            _go.Release();
            _thread.Join();
            _go.Dispose();
            _ready.Dispose();
        }

        // A worker woken late finds the parts taken (or the counter closed) and waits again.
        private void Loop()
        {
            s_workerIndex = _number;
            s_inJob = false;
            _ready.Set();
            while (true)
            {
                _go.Wait();
                if (_stopping) return;
                TakeParts();
            }
        }
    }
}
