/*
 * Keeps the list of parentless objects belonging to one scene, which GameObject and SceneRegistry
 * update as objects are created, reparented or made persistent.
 */
namespace KivoCats.Engine.Core;

/// <summary>A set of root objects that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>
    /// Doesn't check for duplicates or touch children's scene; callers handle both.
    /// </summary>
    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        roots.Add(go);
    }

    /// <summary>
    /// Leaves the object's scene reference unchanged, and does nothing for a non-root.
    /// </summary>
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal bool Contains(GameObject go) => roots.Contains(go);

    internal void ClearRoots() => roots.Clear();

    public override string ToString() => name;
}
