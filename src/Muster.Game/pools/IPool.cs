namespace Muster.Game;

/// <summary>A pool that hands out objects and takes them back.</summary>
public interface IPool<T>
{
    /// <summary>An object ready for use, reused when one is waiting, new otherwise.</summary>
    T Pull();

    /// <summary>Takes an object back and puts it away.</summary>
    void Push(T t);
}
