using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Startup;

/// <summary>
/// Base of components that exist once per run. The instance is found in the loaded scenes or, failing that,
/// created on a new object that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? mInstance;

    static Singleton() => ClassWide.Register(() => mInstance = null);

    public static T Instance
    {
        get
        {
            if (mInstance is { Alive: true })
                return mInstance;

            var found = GameObject.FindObjectsOfType<T>();
            if (found.Count == 1)
            {
                mInstance = found[0];
                mInstance.gameObject.name = typeof(T).Name;
                return mInstance;
            }
            if (found.Count > 1)
            {
                Log.Error("You have more than one " + typeof(T).Name + " in the scene. You only need 1, it's a singleton!");
                foreach (var extra in found)
                    Destroy(extra.gameObject);
            }

            var holder = new GameObject(typeof(T).Name);
            mInstance = holder.AddComponent<T>();
            GameObject.DontDestroyOnLoad(holder);
            return mInstance;
        }
        set => mInstance = value;
    }
}
