namespace Muster.Game;

/// <summary>Paints the soldier in its team colour from a copy of the palette's materials.</summary>
public class SoldierMaterialController : Behaviour
{
    /// <summary>The palette's materials by colour index, taken once before the first frame (the palette's shared list: read it, do not change it).</summary>
    public List<Material> soldierMaterials = new();

    /// <summary>The renderer of the soldier's model.</summary>
    public Renderer soldierRenderer = null!;

    protected override void Start()
    {
        ColorManager? palette = ColorManager.Instance;
        if (palette == null)
        {
            Debug.LogError($"SoldierMaterialController on \"{name}\" found no ColorManager in the scene; it is disabled.");
            enabled = false;
            return;
        }
        soldierMaterials = palette!.MaterialList;
        if (soldierRenderer != null) return;
        Debug.LogError($"SoldierMaterialController on \"{name}\" has no \"soldierRenderer\"; it is disabled.");
        enabled = false;
    }

    /// <summary>The renderer takes the palette material <paramref name="index"/>, shared, not copied.</summary>
    public void SetMaterial(int index)
    {
        if ((uint)index >= (uint)soldierMaterials.Count)
        {
            Debug.LogError($"SoldierMaterialController on \"{name}\": colour index {index} is outside the palette's {soldierMaterials.Count} materials.");
            return;
        }
        if (soldierRenderer != null) soldierRenderer.sharedMaterial = soldierMaterials[index];
    }
}
