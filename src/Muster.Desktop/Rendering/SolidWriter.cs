using System;
using System.Numerics;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// The mesh pass's solids, gathered on the main thread and written into the frame's batches on
/// the job system's workers. <see cref="Add"/> reserves each solid's room at once, in the pass's
/// order, and keeps what is needed to write it; <see cref="Finish"/> moves and lights every
/// solid's corners and drops its back faces (each solid into its own room, so the threads never
/// touch the same memory), then closes the rooms up in the order they were reserved. The
/// batches come out the same, triangle for triangle, whatever the number of workers. Holds its
/// list from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class SolidWriter : IJob
{
    private struct Item
    {
        public UnitSolid solid;
        public Matrix4x4 m;
        public Matrix4x4 n;
        public Color colour;
        public TriangleBatch batch;
        public TriangleBatch.Span span;
        public TriangleBatch.Placement at;
        public int used;
        public int kept;
    }

    private Item[] _items = new Item[256];
    private int _count;
    private MeshPass.Eye _eye;
    // The batches written this frame (the mesh pass's opaque and see-through ones), to close up.
    private TriangleBatch?[] _batches = new TriangleBatch?[4];

    /// <summary>Solids added since <see cref="Begin"/>.</summary>
    public int count => _count;

    /// <summary>Starts a frame's solids, seen from <paramref name="eye"/>.</summary>
    public void Begin(in MeshPass.Eye eye)
    {
        _count = 0;
        _eye = eye;
    }

    /// <summary>
    /// Reserves room in <paramref name="batch"/> for <paramref name="solid"/> moved by
    /// <paramref name="m"/>, lit through normal matrix <paramref name="n"/> in
    /// <paramref name="colour"/>, to be written by <see cref="Finish"/>. False (nothing kept) when
    /// the solid is larger than a batch's chunk.
    /// </summary>
    public bool Add(TriangleBatch batch, UnitSolid solid, in Matrix4x4 m, in Matrix4x4 n, in Color colour)
    {
        if (!batch.Reserve(solid.vertexCount, solid.indexCount, out TriangleBatch.Span span, out TriangleBatch.Placement at)) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref Item item = ref _items[_count++];
        item.solid = solid;
        item.m = m;
        item.n = n;
        item.colour = colour;
        item.batch = batch;
        item.span = span;
        item.at = at;
        return true;
    }

    /// <summary>Writes every solid added since <see cref="Begin"/> and closes up their batches; call before anything else is written to those batches.</summary>
    public void Finish()
    {
        JobSystem.Run(this, _count);
        int batches = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Item item = ref _items[i];
            item.batch.CloseUp(item.at, item.used, item.kept);
            int b = 0;
            while (b < batches && !ReferenceEquals(_batches[b], item.batch)) b++;
            if (b < batches) continue;
            if (batches == _batches.Length) Array.Resize(ref _batches, batches * 2);
            _batches[batches++] = item.batch;
        }
        for (int b = 0; b < batches; b++)
        {
            _batches[b]!.EndCloseUp();
            _batches[b] = null;
        }
    }

    /// <summary>Writes solids <paramref name="start"/> to <paramref name="end"/> - 1, each into its own room.</summary>
    public void Execute(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ref Item item = ref _items[i];
            (item.used, item.kept) = MeshPass.WriteSolid(item.span, item.solid, item.m, item.n, item.colour, _eye);
        }
    }
}
