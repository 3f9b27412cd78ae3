using System;

namespace Muster.Engine;

/// <summary>
/// Base of everything drawn with materials (meshes, trails). A renderer holds one material per
/// slot. <see cref="sharedMaterial"/> and <see cref="sharedMaterials"/> are the materials as
/// assigned, shared with every other renderer that uses them; <see cref="material"/> and
/// <see cref="materials"/> give this renderer its own copy of a slot on first access, so changing
/// one building's colour leaves the palette's material untouched. While enabled on an active
/// object the renderer is listed in the world's <see cref="RenderSystem"/>, which the program draws.
/// </summary>
public abstract class Renderer : Behaviour, IRenderListItem
{
    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();

    // Which slots hold this renderer's own copy; a copy of the renderer starts owning none.
    [NonSerialized] private bool[] _owned = Array.Empty<bool>();
    [NonSerialized] private int _renderListIndex = -1;
    [NonSerialized] private object? _renderListOwner;

    int IRenderListItem.renderListIndex
    {
        get => _renderListIndex;
        set => _renderListIndex = value;
    }

    object? IRenderListItem.renderListOwner
    {
        get => _renderListOwner;
        set => _renderListOwner = value;
    }

    /// <summary>The material of slot 0 as assigned (shared); null when the renderer has none. Setting it replaces slot 0 without copying.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            EnsureSlots(1);
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>A copy of the slot array as assigned (shared materials). Setting it replaces every slot without copying materials.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>
    /// This renderer's own material of slot 0: a copy of the shared one made on first access (a
    /// plain white material when the slot is empty). Setting it assigns the material as given, shared.
    /// </summary>
    public Material material
    {
        get
        {
            EnsureSlots(1);
            return OwnedAt(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot (made on first access), in a new array. Setting it assigns the materials as given, shared.</summary>
    public Material[] materials
    {
        get
        {
            SyncOwned();
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnedAt(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Number of material slots.</summary>
    public int materialCount => _materials.Length;

    /// <summary>The material of a slot as it stands (own copy or shared), or null for an empty or missing slot. Allocates nothing; the renderer's draw loop uses it.</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract Bounds bounds { get; }

    private void SyncOwned()
    {
        if (_owned.Length == _materials.Length) return;
        Array.Resize(ref _owned, _materials.Length);
    }

    private void EnsureSlots(int count)
    {
        if (_materials.Length < count) Array.Resize(ref _materials, count);
        SyncOwned();
    }

    private Material OwnedAt(int slot)
    {
        SyncOwned();
        Material? current = _materials[slot];
        if (_owned[slot] && current is not null) return current;
        Material copy = current is null ? new Material("Default", Color.white) : new Material(current);
        copy.name = (current?.name ?? "Default") + " (Instance)";
        _materials[slot] = copy;
        _owned[slot] = true;
        return copy;
    }

    protected sealed override void OnEnable() => AddTo(World.Current.GetService<RenderSystem>());

    protected sealed override void OnDisable() => RemoveFromList();

    internal abstract void AddTo(RenderSystem system);

    internal abstract void RemoveFromList();
}
