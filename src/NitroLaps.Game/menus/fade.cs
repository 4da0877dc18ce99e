using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>Plays the named animation of its object when the scene calls <see cref="fade_in"/>.</summary>
public class fade : Behaviour
{
    public Animator? anim;
    public string anim_name = "";

    protected override void Start() => anim = GetComponent<Animator>();

    public void fade_in() => anim?.Play(anim_name);
}
