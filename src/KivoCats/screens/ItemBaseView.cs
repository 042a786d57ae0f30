using KivoCats.Content;
using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>A row of a recycling list: it shows one item, and shows another whenever the list reuses it.</summary>
public class ItemBaseView : Behaviour
{
    public ItemBaseData? data { get; protected set; }

    public virtual void SetData(ItemBaseData itemData) => data = itemData;
}
