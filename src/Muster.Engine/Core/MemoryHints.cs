using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Muster.Engine;

/// <summary>
/// Asks the processor to start loading an object's memory before it is read. A walk over tens
/// of thousands of objects scattered over the heap waits on memory at each one; told a few
/// entries ahead, the loads overlap with the work on the entries before. Only a hint: nothing is
/// read or written, a null or moved object costs nothing but the hint, and where the processor
/// has no such instruction it does nothing.
/// </summary>
public static unsafe class MemoryHints
{
    /// <summary>Hints an object's first two cache lines: its header and its first fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        nint at = Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0((void*)at);
        Sse.Prefetch0((void*)(at + 64));
    }

    /// <summary>
    /// Hints what a position write on <paramref name="t"/> reaches besides the transform itself:
    /// its list of children and its collider's records in the physics. It reads the transform's
    /// own fields, so call it a stage after the transform itself was hinted (see <see cref="IMemoryHint"/>).
    /// </summary>
    public static void PrefetchMoveOf(Transform? t)
    {
        if (t is null) return;
        Prefetch(t.childList);
        t.poseSink?.HintSlot(t.poseSlot);
    }

    /// <summary>Hints one cache line at <paramref name="item"/>, an element of an array of structs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PrefetchItem<T>(ref T item) where T : struct
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref item));
    }

    /// <summary>Hints the transform of a component's object (nothing for a component on no object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchTransformOf(Component? c)
    {
        if (c is not null) Prefetch(c.ownTransform);
    }
}

/// <summary>
/// An object whose coming work (an update, a routine's condition) reads other objects, and that
/// can name them ahead with <see cref="MemoryHints.Prefetch"/>. Called twice, a few entries
/// before the work: at stage 0 this object's own fields may still be on their way, so it names
/// only what its fields point at; at stage 1 those are on their way too, and it names what they
/// point at. It must change nothing and never throw.
/// </summary>
public interface IMemoryHint
{
    void HintMemory(int stage);
}
