using KivoCats.Engine.Core;

namespace KivoCats.Flow;

/// <summary>
/// Base of a component that is made on first use (the lag simulator): asking for it finds one in the loaded
/// scenes or makes one on an object named "[@TypeName]".
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    private static T? singleton;

    public static T Instance
    {
        get
        {
            if (singleton != null && singleton.IsAlive)
            {
                return singleton;
            }
            singleton = GameObject.FindObjectOfType<T>();
            if (singleton == null)
            {
                var go = new GameObject("[@" + typeof(T).Name + "]");
                singleton = go.AddComponent<T>();
            }
            return singleton;
        }
    }

    public static T instance => Instance;

    public static bool IsInstanceValid() => singleton != null && singleton.IsAlive;

    protected override void OnDestroy()
    {
        if (singleton == this)
        {
            singleton = null;
        }
    }

    internal static void ResetStatic() => singleton = null;
}
