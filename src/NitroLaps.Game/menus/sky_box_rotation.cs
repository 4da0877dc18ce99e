using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Menus;

/// <summary>Turns the scene's sky slowly, at a speed and in a sense drawn once per scene.</summary>
public class sky_box_rotation : Behaviour
{
    public const float MaxSpeed = 3.5f;

    public Material? skybox;
    public float speed;

    protected override void Start()
    {
        skybox = gameObject.scene.Render.skybox;
        speed = Rand.Range(-MaxSpeed, MaxSpeed);
    }

    protected override void Update() => skybox?.SetFloat(Material.Rotation, Time.GameTime * speed);
}
