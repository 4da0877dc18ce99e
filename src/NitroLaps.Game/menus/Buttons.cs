using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>A button that repaints objects: each one's renderer takes <see cref="Mat"/> as its first material.</summary>
public class Buttons : Behaviour
{
    public Material? Mat;
    public List<GameObject?> PaintObject = new();

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(Onclick);

    public void Onclick()
    {
        if (Mat is null)
            return;
        foreach (var target in PaintObject)
        {
            if (target?.GetComponent<MeshRenderer>() is not { } renderer)
                continue;
            // Only the first slot is the paint; glass, lights and trim keep theirs.
            var materials = renderer.materials.Length == 0 ? new Material[1] : (Material[])renderer.materials.Clone();
            materials[0] = Mat;
            renderer.materials = materials;
        }
    }
}
