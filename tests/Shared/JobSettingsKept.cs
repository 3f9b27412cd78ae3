namespace Muster.Tests;

/// <summary>The job system's worker count and part size as a test found them; <see cref="Dispose"/> puts them back.</summary>
public sealed class JobSettingsKept : IDisposable
{
    private readonly int _workers = JobSystem.workerCount;
    private readonly int _partSize = JobSystem.partSize;

    public void Dispose()
    {
        JobSystem.SetWorkerCount(_workers);
        JobSystem.partSize = _partSize;
    }
}
