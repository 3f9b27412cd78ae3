using System;
using System.Numerics;
using Raylib_cs;

namespace Muster.Desktop;

/// <summary>
/// World triangles gathered on the CPU each frame and drawn in a few calls. Every solid is
/// already moved into world space and lit when it is written, so the GPU only projects: hundreds
/// of soldiers cost a handful of draw calls instead of one per part. Vertices live in chunks of
/// dynamic meshes (16-bit indices, so at most <see cref="CHUNK_VERTICES"/> per chunk); chunks are
/// made as the frame needs them and kept, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class TriangleBatch : IDisposable
{
    public const int CHUNK_VERTICES = 65536;
    public const int CHUNK_INDICES = CHUNK_VERTICES * 6;

    private Raylib_cs.Mesh[] _chunks = new Raylib_cs.Mesh[2];
    private int[] _usedVertices = new int[2];
    private int[] _usedIndices = new int[2];
    private int _chunkCount;
    private int _current;
    private bool _disposed;
    private bool _closingUp;
    private int _closeUpChunk;
    private int _vertexCursor;
    private int _indexCursor;

    /// <summary>Triangles written since <see cref="Begin"/>.</summary>
    public int triangleCount { get; private set; }

    /// <summary>Starts a frame: everything written before is forgotten.</summary>
    public void Begin()
    {
        _closingUp = false;
        for (int i = 0; i < _chunkCount; i++)
        {
            _usedVertices[i] = 0;
            _usedIndices[i] = 0;
        }
        _current = 0;
        triangleCount = 0;
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices
    /// in one chunk and returns where to write them. Indices written are relative to the chunk, so
    /// add <see cref="Span.baseVertex"/>. Returns false (and writes nothing) for a request larger
    /// than a chunk.
    /// </summary>
    public bool Reserve(int vertices, int indices, out Span span)
    {
        span = default;
        if (_disposed || vertices <= 0 || indices <= 0 || vertices > CHUNK_VERTICES || indices > CHUNK_INDICES) return false;
        if (_current < _chunkCount && (_usedVertices[_current] + vertices > CHUNK_VERTICES || _usedIndices[_current] + indices > CHUNK_INDICES)) _current++;
        if (_current >= _chunkCount) AddChunk();
        ref Raylib_cs.Mesh m = ref _chunks[_current];
        int v0 = _usedVertices[_current];
        int i0 = _usedIndices[_current];
        span = new Span(m.Vertices + v0 * 3, m.Colors + v0 * 4, m.Indices + i0, v0);
        _usedVertices[_current] = v0 + vertices;
        _usedIndices[_current] = i0 + indices;
        triangleCount += indices / 3;
        return true;
    }

    /// <summary>
    /// As <see cref="Reserve(int, int, out Span)"/>, also saying where the reservation lies, for
    /// writers that fill reservations out of order (on workers) and hand back what they did not
    /// use afterwards with <see cref="CloseUp"/>.
    /// </summary>
    public bool Reserve(int vertices, int indices, out Span span, out Placement at)
    {
        at = default;
        if (!Reserve(vertices, indices, out span)) return false;
        at = new Placement(_current, span.baseVertex, _usedIndices[_current] - indices, indices);
        return true;
    }

    /// <summary>
    /// Closes up one reservation of <see cref="Reserve(int, int, out Span, out Placement)"/>, all
    /// of whose writing is done: its first <paramref name="used"/> vertices and first
    /// <paramref name="kept"/> indices stay, moved down to follow the reservation closed up before
    /// it. Close up every reservation made since the last <see cref="EndCloseUp"/>, in the order
    /// they were made, before anything else is reserved; then call <see cref="EndCloseUp"/>.
    /// </summary>
    public void CloseUp(in Placement at, int used, int kept)
    {
        if (!_closingUp || at.chunk != _closeUpChunk)
        {
            EndCloseUp();
            _closingUp = true;
            _closeUpChunk = at.chunk;
            _vertexCursor = at.vertex;
            _indexCursor = at.index;
        }
        Raylib_cs.Mesh m = _chunks[at.chunk];
        int shift = at.vertex - _vertexCursor;
        if (shift != 0)
        {
            new Span<float>(m.Vertices + at.vertex * 3, used * 3).CopyTo(new Span<float>(m.Vertices + _vertexCursor * 3, used * 3));
            new Span<uint>((uint*)m.Colors + at.vertex, used).CopyTo(new Span<uint>((uint*)m.Colors + _vertexCursor, used));
        }
        if (shift != 0 || at.index != _indexCursor)
        {
            ushort* from = m.Indices + at.index, to = m.Indices + _indexCursor;
            // Moving down, so each index is read before anything is written over it.
            for (int k = 0; k < kept; k++) to[k] = (ushort)(from[k] - shift);
        }
        _vertexCursor += used;
        _indexCursor += kept;
        triangleCount -= (at.indexCount - kept) / 3;
    }

    /// <summary>Ends a run of <see cref="CloseUp"/> calls: the chunk closed up last keeps only what was closed up into it.</summary>
    public void EndCloseUp()
    {
        if (!_closingUp) return;
        _closingUp = false;
        _usedVertices[_closeUpChunk] = _vertexCursor;
        _usedIndices[_closeUpChunk] = _indexCursor;
    }

    /// <summary>
    /// Hands back the last <paramref name="unused"/> indices of the latest reservation (triangles
    /// that turned out not to be needed, such as back faces).
    /// </summary>
    public void ReturnIndices(int unused)
    {
        if (unused <= 0 || _current >= _chunkCount) return;
        unused = Math.Min(unused, _usedIndices[_current]);
        _usedIndices[_current] -= unused;
        triangleCount -= unused / 3;
    }

    /// <summary>
    /// Hands back the last <paramref name="vertices"/> vertices and <paramref name="indices"/>
    /// indices of the latest reservation (corners and triangles that turned out not to be needed).
    /// </summary>
    public void ReturnUnused(int vertices, int indices)
    {
        ReturnIndices(indices);
        if (vertices <= 0 || _current >= _chunkCount) return;
        _usedVertices[_current] -= Math.Min(vertices, _usedVertices[_current]);
    }

    /// <summary>Sends what was written and draws it with the current matrices.</summary>
    public void Draw(Material material)
    {
        for (int c = 0; c < _chunkCount; c++)
        {
            int vertices = _usedVertices[c];
            int indices = _usedIndices[c];
            if (vertices == 0 || indices == 0) continue;
            Raylib_cs.Mesh m = _chunks[c];
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexVertices, m.Vertices, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexColors, m.Colors, vertices * 4, 0);
            Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m.Indices, indices * sizeof(ushort), 0);
            // The chunk keeps its full capacity; only this copy says how much to draw.
            m.VertexCount = vertices;
            m.TriangleCount = indices / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }
    }

    /// <summary>Adds a copy of each chunk written this frame to <paramref name="chunks"/> (positions, colours, chunk-relative indices).</summary>
    public void CopyTo(System.Collections.Generic.List<(float[] positions, byte[] colours, ushort[] indices)> chunks)
    {
        for (int c = 0; c < _chunkCount; c++)
        {
            int vertices = _usedVertices[c];
            int indices = _usedIndices[c];
            if (vertices == 0 || indices == 0) continue;
            Raylib_cs.Mesh m = _chunks[c];
            var positions = new float[vertices * 3];
            var colours = new byte[vertices * 4];
            var list = new ushort[indices];
            new ReadOnlySpan<float>(m.Vertices, positions.Length).CopyTo(positions);
            new ReadOnlySpan<byte>(m.Colors, colours.Length).CopyTo(colours);
            new ReadOnlySpan<ushort>(m.Indices, list.Length).CopyTo(list);
            chunks.Add((positions, colours, list));
        }
    }

    private void AddChunk()
    {
        if (_chunkCount == _chunks.Length)
        {
            Array.Resize(ref _chunks, _chunkCount * 2);
            Array.Resize(ref _usedVertices, _chunkCount * 2);
            Array.Resize(ref _usedIndices, _chunkCount * 2);
        }
        var m = new Raylib_cs.Mesh(CHUNK_VERTICES, CHUNK_INDICES / 3);
        m.AllocVertices();
        m.AllocColors();
        m.AllocIndices();
        // Never read (the default texture is one white pixel), but the upload expects the stream.
        m.AllocTexCoords();
        Raylib.UploadMesh(ref m, true);
        _chunks[_chunkCount] = m;
        _usedVertices[_chunkCount] = 0;
        _usedIndices[_chunkCount] = 0;
        _chunkCount++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _chunkCount; i++) Raylib.UnloadMesh(_chunks[i]);
        _chunkCount = 0;
    }

    /// <summary>Where one reservation lies: its chunk, its first vertex and index there, and how many indices it holds.</summary>
    public readonly record struct Placement(int chunk, int vertex, int index, int indexCount);

    /// <summary>Where one reservation is written: positions (x, y, z), colours (r, g, b, a) and chunk-relative indices.</summary>
    public readonly struct Span
    {
        public Span(float* positions, byte* colors, ushort* indices, int baseVertex)
        {
            this.positions = positions;
            this.colors = colors;
            this.indices = indices;
            this.baseVertex = baseVertex;
        }

        public readonly float* positions;
        public readonly byte* colors;
        public readonly ushort* indices;

        /// <summary>Number of the first reserved vertex in its chunk; add it to every index.</summary>
        public readonly int baseVertex;

        public void Vertex(int i, Vector3 p, uint rgba)
        {
            float* v = positions + i * 3;
            v[0] = p.X;
            v[1] = p.Y;
            v[2] = p.Z;
            *(uint*)(colors + i * 4) = rgba;
        }

        public void Index(int i, int vertex) => indices[i] = (ushort)(baseVertex + vertex);

        /// <summary>The six indices of a quad whose four corners were written in order round it, as two triangles sharing the 0-2 edge.</summary>
        public void Quad()
        {
            Index(0, 0);
            Index(1, 1);
            Index(2, 2);
            Index(3, 0);
            Index(4, 2);
            Index(5, 3);
        }
    }
}
