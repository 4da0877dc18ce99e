using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Menus;

/// <summary>Drifts a water surface's texture diagonally with game time, twice as fast along its length.</summary>
public class UVScroller_water : Behaviour
{
    public float scrollSpeed = 0.1f;

    private MeshRenderer? _rend;

    protected override void Start() => _rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        var t = Time.GameTime * scrollSpeed;
        _rend?.material?.SetTextureOffset(Material.MainTex, new Vector2(t * 0.5f, t));
    }
}
