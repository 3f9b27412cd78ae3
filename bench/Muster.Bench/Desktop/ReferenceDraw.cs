using System;
using System.Collections.Generic;
using System.Numerics;
using Muster.Desktop;
using Muster.Engine;
using Raylib_cs;

namespace Muster.Bench.Desktop;

/// <summary>
/// A plain Raylib-cs loop for comparison: it draws a fixed set of world triangles (taken from the
/// renderer's latest frame) through the same camera, uploading them each frame as the renderer
/// does and drawing each mesh of up to 65,536 vertices in one call, with no game logic and no
/// per-vertex work on the CPU. Its frame time is the library's ceiling for that picture.
/// </summary>
internal sealed unsafe class ReferenceDraw : IDisposable
{
    private const int CHUNK_VERTICES = 65536;

    private readonly List<(float[] positions, byte[] colours, ushort[] indices)> _chunks = new();
    private readonly List<Raylib_cs.Mesh> _meshes = new();
    private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
    private Matrix4x4 _view, _projection;

    public int triangles { get; private set; }

    /// <summary>Takes the triangles and camera of the renderer's latest frame.</summary>
    public void Take(SceneRenderer renderer, World world)
    {
        _chunks.Clear();
        renderer.CopyDrawnTriangles(_chunks);
        Camera? camera = Camera.main;
        if (camera is not null)
        {
            _view = camera.worldToCameraMatrix;
            _projection = camera.projectionMatrix;
        }
        triangles = 0;
        while (_meshes.Count < _chunks.Count)
        {
            var m = new Raylib_cs.Mesh(CHUNK_VERTICES, CHUNK_VERTICES * 2);
            m.AllocVertices();
            m.AllocColors();
            m.AllocIndices();
            m.AllocTexCoords();
            Raylib.UploadMesh(ref m, true);
            _meshes.Add(m);
        }
        for (int c = 0; c < _chunks.Count; c++)
        {
            (float[] positions, byte[] colours, ushort[] indices) = _chunks[c];
            Raylib_cs.Mesh m = _meshes[c];
            positions.AsSpan().CopyTo(new Span<float>(m.Vertices, positions.Length));
            colours.AsSpan().CopyTo(new Span<byte>(m.Colors, colours.Length));
            indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, indices.Length));
            triangles += indices.Length / 3;
        }
    }

    /// <summary>One frame: clear, upload, draw, swap.</summary>
    public void Frame(int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        Matrix4x4 p = _projection, v = _view;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&p.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        for (int c = 0; c < _chunks.Count; c++)
        {
            Raylib_cs.Mesh m = _meshes[c];
            int vertices = _chunks[c].positions.Length / 3;
            int indices = _chunks[c].indices.Length;
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexVertices, m.Vertices, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, Raylib_cs.Mesh.VboIdIndexColors, m.Colors, vertices * 4, 0);
            Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m.Indices, indices * sizeof(ushort), 0);
            m.VertexCount = vertices;
            m.TriangleCount = indices / 3;
            Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (Raylib_cs.Mesh m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadMaterial(_material);
    }
}
