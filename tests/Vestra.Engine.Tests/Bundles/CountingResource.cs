namespace Vestra.Engine.Tests.Bundles;

/// <summary>Stands in for GPU memory: counts how often it is released.</summary>
internal sealed class CountingResource : IDisposable
{
    private int _disposals;

    public int Disposals => Volatile.Read(ref _disposals);

    public void Dispose() => Interlocked.Increment(ref _disposals);
}
