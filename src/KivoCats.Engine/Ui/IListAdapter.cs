namespace KivoCats.Engine.Ui;

/// <summary>What a <see cref="RecyclingListView"/> asks of its data: how many rows, how high, and what row i shows.</summary>
public interface IListAdapter
{
    int Count { get; }

    /// <summary>Height of every row, in canvas units.</summary>
    float RowHeight { get; }

    /// <summary>Makes a new row view under the list's content; it is bound before it shows and reused after.</summary>
    RectTransform CreateRow(Core.Transform parent);

    /// <summary>Shows item <paramref name="index"/> on a row view made by <see cref="CreateRow"/>.</summary>
    void BindRow(RectTransform row, int index);
}
