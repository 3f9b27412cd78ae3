using System;
using Muster.Engine;

namespace Muster.Desktop;

/// <summary>
/// Which animator, if any, poses each mesh renderer, and which mesh filter gives its mesh, kept in an array indexed like the renderer
/// list. A renderer is looked up (its own object and up to three ancestors) only when it first
/// appears at an index, so a steady frame costs one reference compare per renderer and allocates
/// nothing; the arrays only grow when the list does.
/// </summary>
internal sealed class PosedModels
{
    /// <summary>Levels above a renderer's own object searched for its animator.</summary>
    public const int ANCESTOR_LEVELS = 3;

    private MeshRenderer?[] _renderers = [];
    private Animator?[] _animators = [];
    private MeshFilter?[] _filters = [];
    private int _count;

    /// <summary>Brings the cache in line with <paramref name="renderers"/>: a renderer new at an index is looked up again.</summary>
    public void Refresh(RenderList<MeshRenderer> renderers)
    {
        int count = renderers.Count;
        if (count > _renderers.Length)
        {
            int size = Math.Max(count, Math.Max(16, _renderers.Length * 2));
            Array.Resize(ref _renderers, size);
            Array.Resize(ref _animators, size);
            Array.Resize(ref _filters, size);
        }
        for (int i = 0; i < count; i++)
        {
            MeshRenderer r = renderers[i];
            if (ReferenceEquals(_renderers[i], r)) continue;
            _renderers[i] = r;
            _animators[i] = Find(r);
            _filters[i] = r.GetComponent<MeshFilter>();
        }
        // Let go of renderers that left the list.
        for (int i = count; i < _count; i++)
        {
            _renderers[i] = null;
            _animators[i] = null;
            _filters[i] = null;
        }
        _count = count;
    }

    /// <summary>The animator posing the renderer at <paramref name="index"/> after the last <see cref="Refresh"/>, or null.</summary>
    public Animator? this[int index] => _animators[index];

    /// <summary>
    /// The mesh the renderer at <paramref name="index"/> draws (its object's mesh filter's), as
    /// <see cref="MeshRenderer.mesh"/> gives it, without looking the filter up every frame: it is
    /// looked up again only when it was missing or has been destroyed.
    /// </summary>
    public Engine.Mesh? MeshAt(int index)
    {
        MeshFilter? f = _filters[index];
        if (f is null || f == null)
        {
            f = _renderers[index]!.GetComponent<MeshFilter>();
            _filters[index] = f;
        }
        return f is null ? null : f.mesh;
    }

    /// <summary>The first animator on <paramref name="renderer"/>'s object or its nearest ancestors, or null.</summary>
    internal static Animator? Find(MeshRenderer renderer)
    {
        Transform? t = renderer.transform;
        for (int level = 0; level <= ANCESTOR_LEVELS && t is not null; level++)
        {
            Animator? animator = t.gameObject.GetComponent<Animator>();
            if (animator is not null) return animator;
            t = t.parent;
        }
        return null;
    }
}
