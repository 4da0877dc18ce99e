/*
 * Finds the renderer once at start, then each frame computes the texture offset afresh from game
 * time, so no scroll state accumulates.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Menus;

/// <summary>Scrolls one texture of its surface along a configured direction with game time.</summary>
public class UVScroller_C : Behaviour
{
    public float scrollSpeed = 1f;
    public float MainoffsetX;
    public float MainoffsetY;
    public bool UseCustomTex;
    public string CustomTexName = "";

    private MeshRenderer? _rend;

    protected override void Start() => _rend = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        var t = Time.GameTime * scrollSpeed;
        // At GameTime 4, scrollSpeed 1 and MainoffsetX 0.5 give an X offset of 2; without a
        // renderer or material, nothing is set.
        _rend?.material?.SetTextureOffset(UseCustomTex ? CustomTexName : Material.MainTex, new Vector2(t * MainoffsetX, t * MainoffsetY));
    }
}
