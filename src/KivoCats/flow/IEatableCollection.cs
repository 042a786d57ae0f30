namespace KivoCats.Flow;

/// <summary>The note collection: it starts sliding down when play starts.</summary>
public interface IEatableCollection
{
    void EnableCollection();
}
