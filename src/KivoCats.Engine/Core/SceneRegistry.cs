using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Core;

/// <summary>
/// Scene builders by name, the active scene and the persistent scene. A builder creates the scene's objects in
/// code; loading a scene destroys the old scene's objects (not the persistent ones) and runs the builder.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly List<(string name, Action build)> builders = new();
    private readonly World world;
    private SceneLoadOperation? pending;

    public SceneRegistry(World world)
    {
        this.world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action build)
    {
        builders.RemoveAll(b => b.name == name);
        builders.Add((name, build));
    }

    public bool IsRegistered(string name) => builders.Exists(b => b.name == name);

    public int BuildIndexOf(string name) => builders.FindIndex(b => b.name == name);

    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < builders.Count ? builders[buildIndex].name : null;

    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error("Scene '" + name + "' cannot be loaded: no builder is registered under that name");
            return null;
        }
        // A newer request replaces one that has not completed yet, as the last wish wins.
        pending = new SceneLoadOperation(name, Time.Time.frameCount);
        return pending;
    }

    public void MakePersistent(GameObject go)
    {
        if (go.transform.parent != null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects: " + go.name);
            return;
        }
        if (go.scene == Persistent)
        {
            return;
        }
        go.scene.RemoveRoot(go);
        Persistent.AddRoot(go);
        go.SetSceneRecursive(Persistent);
    }

    /// <summary>Completes a load that was asked for in an earlier frame. Called by the loop at the start of a frame.</summary>
    public void CompletePendingLoad()
    {
        var op = pending;
        if (op == null || op.RequestedFrame >= Time.Time.frameCount)
        {
            return;
        }
        pending = null;
        LoadNow(op.sceneName);
        op.Complete();
    }

    /// <summary>Replaces the active scene at once (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        var index = BuildIndexOf(name);
        if (index < 0)
        {
            Log.Error("Scene '" + name + "' cannot be loaded: no builder is registered under that name");
            return;
        }
        var old = ActiveScene;
        world.DestroySceneNow(old);
        old.isLoaded = false;
        var scene = new Scene(name, index);
        ActiveScene = scene;
        try
        {
            builders[index].build();
        }
        catch (Exception e)
        {
            Log.Error("Building scene '" + name + "' failed: " + e);
        }
        scene.isLoaded = true;
        world.CommitAdds();
        Time.Time.MarkLevelLoaded();
        SceneLoaded?.Invoke(scene);
    }
}
