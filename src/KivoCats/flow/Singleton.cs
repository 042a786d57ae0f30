using KivoCats.Engine.Core;

namespace KivoCats.Flow;

/// <summary>
/// Base of a component of which the first made is the one (the tutorial overlay). It is kept across scene
/// loads; a later duplicate is left alone and not registered.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;

    public static T? Instance => _instance;

    protected override void Awake()
    {
        if (_instance != null && _instance.IsAlive)
        {
            return;
        }
        _instance = (T)this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal static void ResetStatic() => _instance = null;
}
