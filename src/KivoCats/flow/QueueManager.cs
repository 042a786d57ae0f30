namespace KivoCats.Flow;

/// <summary>One UI action at a time, in the order they were added (the rating prompt, skin and song introductions).</summary>
public static class QueueManager
{
    private static readonly List<QueueAction> queueActions = new();

    public static IReadOnlyList<QueueAction> Actions => queueActions;

    public static void AddActionToQueue(QueueAction action, bool autoStart)
    {
        queueActions.Add(action);
        action.onFinish = () =>
        {
            queueActions.Remove(action);
            if (queueActions.Count > 0 && !queueActions[0].isStarted)
            {
                queueActions[0].OnStart();
            }
        };
        if (autoStart && queueActions.Count == 1 && !action.isStarted)
        {
            action.OnStart();
        }
    }

    internal static void ResetStatics() => queueActions.Clear();
}
