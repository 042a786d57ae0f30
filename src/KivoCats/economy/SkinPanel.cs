/*
 * Builds and runs a scrolling grid of owned characters for one cat. Build recreates the buttons
 * from the shop's unlocked list, sizes the frame, and puts focus on the character in use; it runs
 * on Show and again whenever an item is unlocked while the panel is enabled. Pointer clicks and
 * the focus keys both end in the button's Press, which leads to Pick. Row height, the visible row
 * count and the scroll offset are shared by layout, focus and dragging, so they must agree.
 */
using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Economy;

/// <summary>
/// One cat's column of the skin picker: a button per owned character, two to a row, the list at most 3.5 rows
/// high and scrolled beyond that. A press dresses this side's cat and makes the character its own.
/// </summary>
public sealed class SkinPanel : Behaviour, IDragHandler, IFocusGrid
{
    private Action<CharacterData>? onClick;
    private Action<ShopItemData>? onUnlocked;
    private float scroll;
    private int focus;

    public bool isLeft { get; set; } = true;

    /// <summary>Makes one button under the list.</summary>
    public Func<Transform, SkinBtn>? itemPrefab { get; set; }

    public RectTransform? background { get; set; }

    public RectTransform? scrollView { get; set; }

    public RectTransform? itemGroup { get; set; }

    public CatSkinSetup? cat { get; set; }

    public Engine.Rendering.SpriteAtlas? atlas { get; set; }

    public int numberColumn { get; set; } = 2;

    public float maxRow { get; set; } = 3.5f;

    public float itemSize { get; set; } = 150f;

    public float itemMargin { get; set; } = 24f;

    public float backgroundPadding { get; set; } = 40f;

    public List<SkinBtn> listItems { get; } = new();

    public event Action<ShopItemData>? OnSkinSelected;

    /// <summary>The list's height in rows as built (for the layout and tests).</summary>
    public float Rows { get; private set; }

    public int Focus => focus;

    public int RowStep => numberColumn;

    protected override void OnEnable()
    {
        // The delegate is kept in a field because OnDisable must remove the very same one; a fresh
        // lambda there would not match and the panel would stay subscribed.
        onUnlocked ??= _ => Build();
        ShopManager.OnItemUnlocked += onUnlocked;
    }

    protected override void OnDisable() => ShopManager.OnItemUnlocked -= onUnlocked;

    public void Show()
    {
        gameObject.SetActive(true);
        Build();
    }

    public void Build()
    {
        foreach (var b in listItems)
        {
            GameObject.Destroy(b.gameObject);
        }
        listItems.Clear();
        onClick ??= Pick;
        var owned = ShopManager.GetUnlockedCharacters();
        for (var i = 0; i < owned.Count && itemGroup != null && itemPrefab != null; i++)
        {
            var b = itemPrefab(itemGroup.transform);
            b.skinData = owned[i];
            if (b.preview != null && atlas != null)
            {
                b.preview.sprite = atlas.Get(owned[i].previewImage);
            }
            var col = i % numberColumn;
            var row = i / numberColumn;
            // Columns are centred on x = 0 and rows run downwards. With the default sizes one step
            // is 150 + 24 = 174, so the two columns sit at -87 and 87, the first row at -24 - 87 =
            // -111 and the second at -285.
            b.GetComponent<RectTransform>()!.anchoredPosition =
                new Vector2((col - (numberColumn - 1) / 2f) * (itemSize + itemMargin), -itemMargin - (row + 0.5f) * (itemSize + itemMargin));
            b.OnClick += onClick;
            listItems.Add(b);
        }
        // Five characters in two columns need 3 rows; nine need 5, which is cut to 3.5 so that a
        // half row hints at more below. The list is then 174 * 3.5 + 24 = 633 high.
        Rows = Math.Min(maxRow, (float)Math.Ceiling(owned.Count / (double)numberColumn));
        var listHeight = (itemSize + itemMargin) * Rows + itemMargin;
        if (scrollView != null)
        {
            scrollView.sizeDelta = new Vector2(scrollView.sizeDelta.X, listHeight);
        }
        if (background != null)
        {
            background.sizeDelta = new Vector2(background.sizeDelta.X, listHeight + backgroundPadding);
        }
        scroll = 0f;
        // A zero step still writes the reset offset to itemGroup. It relies on Rows and listItems
        // being up to date, so it must follow them.
        ScrollBy(0f);
        var selected = ShopManager.GetCurrentCharacter(isLeft)?.id;
        MarkSelected(selected);
        // FindIndex gives -1 when the current character has no button, and Max turns that into the
        // first one.
        focus = Math.Max(0, listItems.FindIndex(b => b.skinData?.id == selected));
        SetFocus(focus, false);
    }

    /// <summary>
    /// Reached only for a button that is not already selected, since SkinBtn.Press ignores the
    /// others. The choice is stored before OnSkinSelected is raised, so handlers can read the new
    /// character from ShopManager.
    /// </summary>
    private void Pick(CharacterData c)
    {
        MarkSelected(c.id);
        ShopManager.SetCurrentCharacter(c, isLeft);
        cat?.SetCatSkin(c);
        OnSkinSelected?.Invoke(c);
    }

    private void MarkSelected(string? id)
    {
        foreach (var b in listItems)
        {
            b.SetSelected(b.skinData?.id == id);
        }
    }

    public void MoveFocus(int step) => SetFocus(Math.Clamp(focus + step, 0, Math.Max(0, listItems.Count - 1)), true);

    /// <summary>
    /// With shown false the frames are cleared, but the index is still remembered and scrolled into
    /// view, so a column can keep its place while the keys work in the other.
    /// </summary>
    public void SetFocus(int index, bool shown)
    {
        focus = index;
        for (var i = 0; i < listItems.Count; i++)
        {
            listItems[i].SetFocused(shown && i == index);
        }
        // The division is on whole numbers, so both buttons of a row give the same top. With 3.5
        // rows visible (609), index 6 is row 3 with its top at 522 and bottom at 696, so an
        // unscrolled list moves by 87.
        var rowTop = index / numberColumn * (itemSize + itemMargin);
        var visible = Rows * (itemSize + itemMargin);
        if (rowTop < scroll)
        {
            ScrollBy(rowTop - scroll);
        }
        else if (rowTop + itemSize + itemMargin > scroll + visible)
        {
            ScrollBy(rowTop + itemSize + itemMargin - visible - scroll);
        }
    }

    public void ChooseFocused()
    {
        if (focus >= 0 && focus < listItems.Count)
        {
            listItems[focus].Press();
        }
    }

    public void OnDrag(PointerEventData e) => ScrollBy(e.canvasDelta.Y);

    private void ScrollBy(float dy)
    {
        var rows = (float)Math.Ceiling(listItems.Count / (double)numberColumn);
        // The furthest offset is the part that does not fit: 5 rows with 3.5 visible gives 1.5 *
        // 174 = 261. A list that fits gives 0 and cannot scroll.
        var max = Math.Max(0f, (rows - Rows) * (itemSize + itemMargin));
        scroll = Math.Clamp(scroll + dy, 0f, max);
        if (itemGroup != null)
        {
            itemGroup.anchoredPosition = new Vector2(0f, scroll);
        }
    }
}
