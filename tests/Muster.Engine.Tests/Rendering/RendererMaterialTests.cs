/*
 * Checks when a renderer shares a material and when it owns a copy. Reading material or materials
 * replaces the slot's shared material with a private copy, while sharedMaterial and
 * GetSharedMaterial return what the slot holds without copying. Assigning a material shares it
 * again until the next such read.
 */
namespace Muster.Engine.Tests.Rendering;

public sealed class RendererMaterialTests : WorldTest
{
    /// <summary>
    /// Called without materials, the params array is empty and the renderer starts with no slots
    /// filled.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, params Material[] shared)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().mesh = Mesh.Box();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = shared;
        return r;
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_palette_and_other_renderers_alone()
    {
        var palette = new Material("Red", Color.red);
        MeshRenderer a = MakeRenderer("a", palette);
        MeshRenderer b = MakeRenderer("b", palette);

        Material own = a.material;
        own.color = Color.blue;

        Assert.NotSame(palette, own);
        Assert.Same(own, a.material);
        // The copy has taken the slot, so sharedMaterial now returns it and no longer the palette
        // entry.
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("Red (Instance)", own.name);
        Assert.Equal(Color.red, palette.color);
        Assert.Same(palette, b.sharedMaterial);
        Assert.Equal(Color.red, b.GetSharedMaterial(0)!.color);
    }

    [Fact]
    public void Recolouring_one_slot_through_materials_keeps_the_shared_materials_as_they_were()
    {
        var stone = new Material("Stone", Color.gray);
        var team = new Material("Team", Color.green);
        MeshRenderer tower = MakeRenderer("tower", stone, team);

        tower.materials[1].color = Color.yellow;

        Assert.Equal(Color.gray, stone.color);
        Assert.Equal(Color.green, team.color);
        Assert.Equal(Color.yellow, tower.GetSharedMaterial(1)!.color);
        Assert.Equal(Color.gray, tower.GetSharedMaterial(0)!.color);
        // A second look hands out the same copies, not new ones.
        Assert.Same(tower.materials[1], tower.GetSharedMaterial(1));
        // A slot past the end gives null and does not throw.
        Assert.Null(tower.GetSharedMaterial(2));
    }

    [Fact]
    public void Assigning_a_material_shares_it_until_the_renderer_asks_for_its_own()
    {
        var blue = new Material("Blue", Color.blue);
        MeshRenderer r = MakeRenderer("soldier", new Material("Grey", Color.gray));
        // Makes the renderer own a copy first, so the assignment below has to replace an owned
        // material.
        _ = r.material;

        r.material = blue;
        Assert.Same(blue, r.sharedMaterial);
        // Changed after the assignment: the renderer shows white only if it holds this same object
        // and not a copy.
        blue.color = Color.white;
        Assert.Equal(Color.white, r.GetSharedMaterial(0)!.color);

        Material own = r.material;
        // The renderer must have forgotten its earlier ownership, or it would hand out blue itself
        // and later edits would leak into the shared material.
        Assert.NotSame(blue, own);
        Assert.Equal(Color.white, own.color);
    }

    [Fact]
    public void A_copied_object_makes_its_own_material_instead_of_sharing_the_originals_copy()
    {
        MeshRenderer original = MakeRenderer("house", new Material("Wood", Color.yellow));
        Material originalsOwn = original.material;
        originalsOwn.color = Color.red;

        GameObject copy = Object.Instantiate(original.gameObject);
        MeshRenderer copied = copy.GetComponent<MeshRenderer>()!;
        // The cloned renderer's slot came from a material the original owns. It must copy that
        // before the colour is changed, or the original would turn blue as well.
        copied.material.color = Color.blue;

        Assert.Equal(Color.red, originalsOwn.color);
        Assert.NotSame(originalsOwn, copied.material);
        Assert.Equal(Color.blue, copied.material.color);
    }

    [Fact]
    public void A_renderer_without_materials_hands_out_a_plain_white_one()
    {
        MeshRenderer r = MakeRenderer("bare");
        Assert.Null(r.sharedMaterial);
        Material m = r.material;
        Assert.Equal(Color.white, m.color);
        // Reading material filled slot 0, so the renderer now counts one material where it had
        // none.
        Assert.Equal(1, r.materialCount);
    }
}
