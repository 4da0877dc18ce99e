/*
 * Checks that a Material keeps texture offsets and floats by name, reads zero for ones not yet
 * set, and hands them on to its clone.
 */
using System.Numerics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Tests.Rendering;

public class MaterialPropertyTests
{
    [Fact]
    public void Texture_offsets_and_floats_are_kept_by_name_and_copied_with_the_material()
    {
        var m = new Material("water");
        Assert.Equal(Vector2.Zero, m.mainTextureOffset);
        Assert.Equal(0f, m.GetFloat(Material.Rotation));
        m.SetTextureOffset(Material.MainTex, new Vector2(0.25f, 0.5f));
        m.SetTextureOffset("_DetailTex", new Vector2(1f, 0f));
        m.SetFloat(Material.Rotation, 42f);

        var copy = m.Clone();
        // Changed after cloning: the copy must go on reading (0.25, 0.5).
        m.mainTextureOffset = Vector2.One;
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.mainTextureOffset);
        Assert.Equal(new Vector2(1f, 0f), copy.GetTextureOffset("_DetailTex"));
        Assert.Equal(42f, copy.GetFloat(Material.Rotation));
    }
}
