using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Menus;

/// <summary>Receives the screens' "Click" on the main camera; buttons make no click sound, so it plays nothing.</summary>
public class play_btn_Sound : Behaviour
{
    public AudioSource? asource;

    protected override void Start() => asource = GetComponent<AudioSource>();

    public void Click()
    {
    }
}
