using KivoCats.Engine.Core;
using KivoCats.Engine.Input;

namespace KivoCats.Flow;

/// <summary>Hands the back key to the newest listener only: the popup on top answers, not the screens under it.</summary>
public sealed class BackPressHandler : Behaviour
{
    private static readonly List<IBackPressListener> listeners = new();

    public static IReadOnlyList<IBackPressListener> Listeners => listeners;

    public static void AddListener(IBackPressListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    public static void RemoveListener(IBackPressListener listener) => listeners.Remove(listener);

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || listeners.Count == 0)
        {
            return;
        }
        var top = listeners[^1];
        if (top.OnBackPress())
        {
            listeners.Remove(top);
        }
    }

    internal static void ResetStatics() => listeners.Clear();
}
