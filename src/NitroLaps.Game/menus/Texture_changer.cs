using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Menus;

/// <summary>A flipbook: its surface shows each texture of the list in turn for <see cref="changeInterval"/> of game time.</summary>
public class Texture_changer : Behaviour
{
    public List<Texture> textures = new();
    public float changeInterval = 0.33f;
    public MeshRenderer? rend;

    protected override void Start() => rend ??= GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (textures.Count == 0 || rend?.material is not { } material || !(changeInterval > 0f))
            return;
        var frame = (long)MathF.Floor(Time.GameTime / changeInterval);
        material.mainTexture = textures[(int)(frame % textures.Count)];
    }
}
