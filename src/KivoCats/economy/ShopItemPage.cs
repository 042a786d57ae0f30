using System.Numerics;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Economy;

/// <summary>
/// One tab of the shop: shelves of tiles, three to a row, for one kind of item, built the first time the page
/// shows. It remembers which tile the keyboard is on and scrolls to keep it in view; a drag scrolls too.
/// </summary>
public class ShopItemPage : Behaviour, IDragHandler, IFocusGrid
{
    public const float RowHeight = 330f;

    private int focus;
    private float scroll;

    public ListItemType itemType { get; set; } = ListItemType.Character;

    public GameObject? content { get; set; }

    /// <summary>The clipped window the shelves scroll in.</summary>
    public RectTransform? viewport { get; set; }

    /// <summary>The parent of the rows; it moves up as the page scrolls.</summary>
    public RectTransform? listShelf { get; set; }

    /// <summary>Makes one tile under a row.</summary>
    public Func<Transform, ShopItemView>? itemPrefab { get; set; }

    /// <summary>Makes one empty row (a shelf plank) under the list.</summary>
    public Func<Transform, int, Transform>? shelfPrefab { get; set; }

    public int itemPerRow { get; set; } = 3;

    /// <summary>The food page's large picture of the chosen food.</summary>
    public Image? preview { get; set; }

    public List<ShopItemView> listItems { get; } = new();

    public List<ShopItemData> listShopData { get; } = new();

    public bool itemsGenerated { get; private set; }

    public event Action<ShopItemData>? onItemUnlockEvent;

    public event Action<ShopItemView>? onItemSelectEvent;

    public static event Action<string>? onItemSelectStaticEvent;

    public int Focus => focus;

    public int RowStep => itemPerRow;

    internal static void ResetStatics() => onItemSelectStaticEvent = null;

    public bool IsShown => gameObject.activeSelf;

    public virtual void Show()
    {
        gameObject.SetActive(true);
        content?.SetActive(true);
        if (!itemsGenerated)
        {
            Generate();
        }
        foreach (var view in listItems)
        {
            view.Refresh();
        }
        MarkSelected(SelectedId());
        SetFocus(Math.Clamp(focus, 0, Math.Max(0, listItems.Count - 1)));
    }

    public virtual void Hide()
    {
        content?.SetActive(false);
        gameObject.SetActive(false);
    }

    public virtual void OnShopOpen()
    {
    }

    public virtual void OnShopClose()
    {
        if (IsShown)
        {
            Hide();
        }
    }

    /// <summary>The id the page marks as chosen when it shows.</summary>
    protected virtual string SelectedId() => ShopManager.CurrentFood?.id ?? "";

    private void Generate()
    {
        itemsGenerated = true;
        listShopData.Clear();
        if (itemType == ListItemType.Character)
        {
            listShopData.AddRange(ShopManager.GetListCharacterData());
        }
        else
        {
            listShopData.AddRange(ShopManager.GetListFoodItemData());
        }
        Transform? row = null;
        for (var i = 0; i < listShopData.Count; i++)
        {
            if (i % itemPerRow == 0 && listShelf != null && shelfPrefab != null)
            {
                row = shelfPrefab(listShelf.transform, i / itemPerRow);
            }
            if (row == null || itemPrefab == null)
            {
                break;
            }
            var view = itemPrefab(row);
            var rt = view.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2((i % itemPerRow - (itemPerRow - 1) / 2f) * 320f, 0f);
            view.onSelectItem += OnSelectItem;
            view.onItemUnlock += OnItemUnlock;
            view.gameObject.SetActive(true);
            view.SetData(listShopData[i]);
            listItems.Add(view);
        }
    }

    public virtual void OnItemUnlock(ShopItemData item)
    {
        onItemUnlockEvent?.Invoke(item);
        MarkSelected(item.id);
    }

    public virtual void OnSelectItem(ShopItemView view)
    {
        var item = view.Data;
        if (item == null || item.unlockType == ItemUnlockType.NotAvailable && !view.isUnlocked)
        {
            return;
        }
        onItemSelectEvent?.Invoke(view);
        onItemSelectStaticEvent?.Invoke(item.id);
        MarkSelected(item.id);
        SetFocus(listItems.IndexOf(view));
        if (item is FoodItemData food)
        {
            if (preview != null && view.atlas != null)
            {
                preview.sprite = view.atlas.Get(food.previewImage);
            }
            if (view.isUnlocked)
            {
                ShopManager.CurrentFood = food;
                SoundManager.PlayEquipSfx();
            }
            else
            {
                SoundManager.PlayClickSfx();
            }
        }
    }

    public void MarkSelected(string id)
    {
        foreach (var v in listItems)
        {
            v.SetSelected(v.Data?.id == id);
        }
    }

    /// <summary>Moves the keyboard's frame by a step (±1 along a row, ± a row up and down), within the page.</summary>
    public void MoveFocus(int step)
    {
        if (listItems.Count == 0)
        {
            return;
        }
        SetFocus(Math.Clamp(focus + step, 0, listItems.Count - 1));
    }

    public void ChooseFocused()
    {
        if (focus >= 0 && focus < listItems.Count)
        {
            listItems[focus].Choose();
        }
    }

    public void SetFocus(int index)
    {
        if (index < 0 || index >= listItems.Count)
        {
            return;
        }
        focus = index;
        for (var i = 0; i < listItems.Count; i++)
        {
            listItems[i].SetFocused(i == focus);
        }
        // Keep the focused row inside the window.
        var row = focus / itemPerRow;
        var top = row * RowHeight;
        var visible = viewport?.size.Y ?? RowHeight * 3;
        if (top < scroll)
        {
            ScrollTo(top);
        }
        else if (top + RowHeight > scroll + visible)
        {
            ScrollTo(top + RowHeight - visible);
        }
    }

    public void OnDrag(PointerEventData e) => ScrollTo(scroll + e.canvasDelta.Y);

    private void ScrollTo(float y)
    {
        var rows = (listItems.Count + itemPerRow - 1) / itemPerRow;
        var visible = viewport?.size.Y ?? RowHeight * 3;
        scroll = Math.Clamp(y, 0f, Math.Max(0f, rows * RowHeight - visible + 20f));
        if (listShelf != null)
        {
            listShelf.anchoredPosition = new Vector2(0f, scroll);
        }
    }
}
