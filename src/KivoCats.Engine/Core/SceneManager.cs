namespace KivoCats.Engine.Core;

/// <summary>The game's view of scenes: register builders by name, load them, hear when one has loaded.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => (World.Current ?? throw new InvalidOperationException("No running world")).Scenes;

    /// <summary>Raised after a scene's objects were built and their Awake/OnEnable ran.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void RegisterScene(string name, Action build) => Registry.Register(name, build);

    public static Scene GetActiveScene() => Registry.ActiveScene;

    /// <summary>Loads a scene; it completes at the start of the next frame. Null (and a log line) for an unknown name.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name) => Registry.LoadAsync(name);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var name = Registry.NameOf(buildIndex);
        if (name == null)
        {
            Logging.Log.Error("No scene has build index " + buildIndex);
            return null;
        }
        return Registry.LoadAsync(name);
    }

    /// <summary>Loads a scene at once, inside this call (start-up and tests).</summary>
    public static void LoadScene(string name) => Registry.LoadNow(name);

    internal static void RaiseLoaded(Scene scene) => sceneLoaded?.Invoke(scene);

    internal static void ClearListeners() => sceneLoaded = null;
}
