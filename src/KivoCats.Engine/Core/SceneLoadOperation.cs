namespace KivoCats.Engine.Core;

/// <summary>A scene load in progress. It completes at the start of a later frame, never inside the call that asked for it.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int requestedFrame)
    {
        this.sceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    public string sceneName { get; }

    public bool isDone { get; internal set; }

    public float progress => isDone ? 1f : 0.9f;

    internal int RequestedFrame { get; }

    /// <summary>Raised once, after the new scene's objects have been created and its scene-loaded notification raised.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
