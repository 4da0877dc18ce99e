using System.Globalization;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Hud;

/// <summary>
/// Shows when the player's nitrous burns: flames from the car's tail, an orange glow along the screen's edges, and
/// the NOS label counting down what is left. The car only reports that it burns; the looks live here.
/// </summary>
public class NitroDisplay : Behaviour
{
    public const string Ready = "NOS READY";

    /// <summary>The NOS label; reads "NOS READY" until nitrous burns, then the share left ("NOS 63%").</summary>
    public Text? label;

    /// <summary>Screen-edge glow shown while it burns.</summary>
    public GameObject? glow;

    /// <summary>The flames put on the player's car, once it is found.</summary>
    public GameObject? flames;

    private VehicleController? _car;
    private int _flicker;
    private string _wanted = Ready;

    /// <summary>Whether the effect shows now.</summary>
    public bool showing { get; private set; }

    protected override void LateUpdate()
    {
        if (_car is not { Alive: true })
        {
            _car = Minimap_Cam_Script.FindPlayerCar()?.GetComponent<VehicleController>();
            flames = _car is null ? null : AttachFlames(_car);
        }
        var burning = _car is { nos_burning: true };
        showing = burning;
        // Written only when it changes, so the translator can put "NOS READY" into the player's language.
        var wanted = burning ? Language_Changer_Manager.Text("NOS") + " " + Percent(_car!.nos_amount) : Ready;
        if (label is not null && wanted != _wanted)
            label.text = wanted;
        _wanted = wanted;
        if (glow is not null && glow.activeSelf != burning)
            glow.SetActive(burning);
        if (flames is not null)
        {
            if (flames.activeSelf != burning)
                flames.SetActive(burning);
            if (burning)
            {
                // A flame that holds still reads as a cone; a quick flicker in length reads as fire.
                _flicker++;
                var stretch = 0.8f + 0.35f * MathF.Abs(MathF.Sin(_flicker * 1.7f));
                flames.transform.localScale = new Vector3(1f, 1f, stretch);
            }
        }
    }

    /// <summary>The share of nitrous left as a whole percent ("63%").</summary>
    public static string Percent(float amount) =>
        ((int)MathF.Ceiling(Math.Clamp(amount, 0f, 100f))).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Two exhaust flames behind the car's tail, hidden until nitrous burns.</summary>
    private static GameObject AttachFlames(VehicleController car)
    {
        var g = car.geometry;
        var root = new GameObject("nitro flames");
        root.transform.SetParent(car.transform, worldPositionStays: false);
        root.transform.localPosition = new Vector3(0f, g.BodyBottom + 0.18f, -g.Length * 0.5f);
        var outer = new Material("nitro flame") { color = Color.FromHex("#ff7a1a"), Unlit = true };
        var inner = new Material("nitro core") { color = Color.FromHex("#fff1a8"), Unlit = true };
        var outerMesh = MeshBuilder.Box(new Vector3(0.2f, 0.2f, 1.1f));
        var innerMesh = MeshBuilder.Box(new Vector3(0.1f, 0.1f, 0.7f));
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * g.Width * 0.25f;
            Flame(root, outerMesh, outer, new Vector3(x, 0f, -0.55f));
            Flame(root, innerMesh, inner, new Vector3(x, 0f, -0.4f));
        }
        root.SetActive(false);
        return root;
    }

    private static void Flame(GameObject root, Mesh mesh, Material material, Vector3 at)
    {
        var part = new GameObject("flame");
        part.transform.SetParent(root.transform, worldPositionStays: false);
        part.transform.localPosition = at;
        part.AddComponent(new MeshFilter { mesh = mesh });
        part.AddComponent(new MeshRenderer { materials = new[] { material } });
    }
}
