using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Startup;

/// <summary>
/// Base of components that exist once per run. The instance is found in the loaded scenes or, failing that,
/// created on a new object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static readonly HostSlot<T?> RunInstance = new(() => null);

    public static T Instance
    {
        get
        {
            var instance = RunInstance.Value;
            if (instance is { Alive: true })
                return instance;

            var found = GameObject.FindObjectsOfType<T>();
            if (found.Count == 1)
            {
                instance = found[0];
                instance.gameObject.name = typeof(T).Name;
                return RunInstance.Value = instance;
            }
            if (found.Count > 1)
            {
                Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var extra in found)
                    Destroy(extra.gameObject);
            }

            var holder = new GameObject(typeof(T).Name);
            instance = holder.AddComponent<T>();
            GameObject.DontDestroyOnLoad(holder);
            return RunInstance.Value = instance;
        }
        set => RunInstance.Value = value;
    }
}
