using System.Collections;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Every 1.5 s of real time switches its objects on and straight off again, so their showing logic (a pop-in,
/// a pulse) runs again; between times they rest hidden.
/// </summary>
public class recursive_call : Behaviour
{
    public const float Period = 1.5f;

    public List<GameObject?> Object = new();

    protected override void Start() => StartRoutine(Retrigger());

    private IEnumerator Retrigger()
    {
        while (true)
        {
            MotionPose.SetAll(Object, false);
            yield return new WaitForRealSeconds(Period);
            MotionPose.SetAll(Object, true);
        }
    }
}
