using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>Puts its object back where it stood when first enabled, every time it is enabled.</summary>
public class reset_position : Behaviour
{
    public Vector3 my_orignal_position;
    public Quaternion my_orignal_rotation;
    public bool once_time;

    protected override void OnEnable()
    {
        if (!once_time)
        {
            once_time = true;
            my_orignal_position = transform.position;
            my_orignal_rotation = transform.localRotation;
        }
        transform.position = my_orignal_position;
        // The local rotation is restored as a world rotation; the same for objects at the top of the hierarchy.
        transform.rotation = my_orignal_rotation;
    }
}
