using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Spins its object. About "y" it turns <see cref="speed"/> degrees every frame, so it keeps turning while the game
/// is stopped; about "x" and "z" (or "-x", "-z") it turns <see cref="speed"/> degrees per second of game time.
/// A widget turns on the screen for "z" and "-z".
/// </summary>
public class rotate : Behaviour
{
    public string rotate_along = "y";
    public float speed = 10f;

    protected override void Update()
    {
        var step = speed * Time.DeltaTime;
        switch (rotate_along)
        {
            case "y":
                transform.Rotate(new Vector3(0f, speed, 0f));
                break;
            case "x":
                transform.Rotate(new Vector3(step, 0f, 0f));
                break;
            case "-x":
                transform.Rotate(new Vector3(-step, 0f, 0f));
                break;
            case "z":
                Turn(step);
                break;
            case "-z":
                Turn(-step);
                break;
            default:
                Log.Dev("please! check your cordinate for rotating for " + name);
                break;
        }
    }

    private void Turn(float degrees)
    {
        transform.Rotate(new Vector3(0f, 0f, degrees));
        // Positive z turns anticlockwise as seen from the front; a widget's turn is clockwise.
        if (GetComponent<RectTransform>() is { } rt)
            rt.visualRotation -= degrees;
    }
}
