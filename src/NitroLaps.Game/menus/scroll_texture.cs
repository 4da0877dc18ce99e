using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Menus;

/// <summary>Scrolls its surface's texture sideways with game time (signs, banners).</summary>
public class scroll_texture : Behaviour
{
    public float scrollSpeed = 0.5f;
    public MeshRenderer? rend;

    protected override void Start() => rend ??= GetComponent<MeshRenderer>();

    protected override void Update() =>
        rend?.material?.SetTextureOffset(Material.MainTex, new Vector2(Time.GameTime * scrollSpeed, 0f));
}
