namespace KivoCats.Flow;

/// <summary>One UI action that waits its turn in the <see cref="QueueManager"/>: it starts once and finishes once.</summary>
public sealed class QueueAction
{
    public QueueAction(string name, Action? onStart)
    {
        this.name = name;
        this.onStart = onStart;
    }

    public Action? onStart { get; set; }

    public Action? onFinish { get; set; }

    public bool isStarted { get; private set; }

    public bool isFinished { get; private set; }

    public string name { get; }

    public void OnStart()
    {
        if (isStarted)
        {
            return;
        }
        isStarted = true;
        onStart?.Invoke();
    }

    public void OnFinish()
    {
        if (isFinished)
        {
            return;
        }
        isFinished = true;
        onFinish?.Invoke();
    }

    public override string ToString() => name;
}
