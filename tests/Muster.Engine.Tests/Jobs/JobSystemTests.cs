using System.Threading;

namespace Muster.Engine.Tests.Jobs;

/// <summary>The job system cuts a job's items among its workers: each item once, failures back to the caller, nothing allocated.</summary>
[Collection("World")]
public sealed class JobSystemTests : IDisposable
{
    private readonly JobSettingsKept _jobSettings = new();

    public void Dispose() => _jobSettings.Dispose();

    // Each item writes its own slot, with the thread that did it.
    private sealed class Marks : IJob
    {
        public int[] hits = Array.Empty<int>();
        public int[] threads = Array.Empty<int>();
        public int failAt = -1;

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                if (i == failAt) throw new InvalidOperationException("item " + i);
                hits[i]++;
                threads[i] = Environment.CurrentManagedThreadId;
            }
        }

        public void Reset(int count)
        {
            hits = new int[count];
            threads = new int[count];
        }
    }

    public static TheoryData<int, int, int> Cuts() => new()
    {
        { 1, 1, 0 },
        { 1, 64, 1000 },
        { 2, 1, 1 },
        { 2, 1, 3 },
        { 3, 64, 63 },
        { 3, 64, 65 },
        { 4, 7, 1000 },
        { 16, 1, 15 },
        { 16, 64, 100_000 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_item_is_done_exactly_once_for_any_worker_count_and_part_size(int workers, int partSize, int count)
    {
        JobSystem.SetWorkerCount(workers);
        JobSystem.partSize = partSize;
        var job = new Marks();
        job.Reset(count);
        // Twice, so the workers are reused between runs.
        for (int round = 0; round < 2; round++) JobSystem.Run(job, count);
        Assert.All(job.hits, h => Assert.Equal(2, h));
    }

    // Each part waits (for at most a few seconds) until some other thread has taken a part too,
    // so the run ends quickly only when the work really spreads.
    private sealed class Meeting : IJob
    {
        public readonly int[] threads = new int[4];
        private int _arrived;

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++) threads[i] = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref _arrived);
            SpinWait.SpinUntil(() => Volatile.Read(ref _arrived) >= 2, TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void One_worker_runs_inline_and_several_spread_the_items_over_threads()
    {
        var job = new Marks();
        JobSystem.partSize = 1;
        JobSystem.SetWorkerCount(1);
        job.Reset(1000);
        JobSystem.Run(job, 1000);
        Assert.All(job.threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));

        JobSystem.SetWorkerCount(4);
        var meeting = new Meeting();
        JobSystem.Run(meeting, 4);
        Assert.True(meeting.threads.Distinct().Count() >= 2, "every part ran on one thread");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_failing_item_reaches_the_caller_after_the_other_parts_and_the_next_run_works(int workers)
    {
        JobSystem.SetWorkerCount(workers);
        JobSystem.partSize = 1;
        var job = new Marks { failAt = 900 };
        job.Reset(1000);
        var e = Assert.Throws<InvalidOperationException>(() => JobSystem.Run(job, 1000));
        Assert.Equal("item 900", e.Message);
        // The parts before the failing item's own are whole.
        Assert.All(job.hits.Take(750), h => Assert.Equal(1, h));

        job.failAt = -1;
        job.Reset(1000);
        JobSystem.Run(job, 1000);
        Assert.All(job.hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void A_run_asked_for_inside_a_job_is_done_inline_on_that_worker()
    {
        JobSystem.SetWorkerCount(4);
        JobSystem.partSize = 1;
        var nested = new NestedMarks();
        nested.Reset(8);
        JobSystem.Run(nested, 8);
        for (int i = 0; i < 8; i++)
        {
            Assert.All(nested.inner[i].hits, h => Assert.Equal(1, h));
            Assert.All(nested.inner[i].threads, t => Assert.Equal(nested.threads[i], t));
        }
    }

    private sealed class NestedMarks : IJob
    {
        public Marks[] inner = Array.Empty<Marks>();
        public int[] threads = Array.Empty<int>();

        public void Reset(int count)
        {
            inner = new Marks[count];
            threads = new int[count];
            for (int i = 0; i < count; i++)
            {
                inner[i] = new Marks();
                inner[i].Reset(50);
            }
        }

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                threads[i] = Environment.CurrentManagedThreadId;
                JobSystem.Run(inner[i], 50);
            }
        }
    }

    [Fact]
    public void A_run_allocates_nothing_once_the_workers_are_up()
    {
        JobSystem.SetWorkerCount(4);
        JobSystem.partSize = 1;
        var job = new Marks();
        job.Reset(256);
        JobSystem.Run(job, 256);
        // The count is the whole process's, and tests of other collections run beside this one:
        // the least of a few tries is this loop's own. A run that allocated would show in every try.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 5 && least > 0; attempt++)
        {
            long before = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < 200; i++) JobSystem.Run(job, 256);
            least = Math.Min(least, GC.GetTotalAllocatedBytes(true) - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(JobSystem.MAX_WORKERS + 1)]
    public void A_worker_count_out_of_range_is_refused_and_the_old_one_kept(int workers)
    {
        JobSystem.SetWorkerCount(2);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => JobSystem.SetWorkerCount(workers));
        Assert.Contains("1 to", e.Message);
        Assert.Equal(2, JobSystem.workerCount);
    }
}
