/*
 * Holds a list of texts and one chosen index; Show builds the open list from new objects each time
 * and Close destroys it. The value setter, OnAdjust and Choose all end in Set, which clamps the
 * index, rewrites the caption and raises onValueChanged. While the list is open, capturesKeys
 * makes KeyNavigation hand the keys to OnCapturedKeys instead of moving the focus. The instances
 * share the static open reference, through which Show shuts another dropdown's list before
 * building its own. Small components on the built objects turn pointer events into calls to Close,
 * Choose and Highlight.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats.Engine.Ui;

/// <summary>
/// One choice of a list of texts. A click (or Enter, Space) opens the list under it, over everything else on its
/// canvas; a click on an option, or Up/Down and Enter, chooses; a click beside the list or <see cref="Close"/>
/// (the back key) shuts it. Closed, Left/Right take the previous or next option at once. The open list is
/// <see cref="itemSize"/> × max(2, options) + 2 × <see cref="margin"/> tall, capped to the canvas, and scrolls
/// with the wheel.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> options = new();
    /// <summary>
    /// Root of the built list and also the open flag: isOpen only tests it for null.
    /// </summary>
    private GameObject? list;
    private Text? caption;
    private int current;
    /// <summary>
    /// Row marked by keys or pointer while the list is open; it becomes current only through
    /// Choose.
    /// </summary>
    private int highlighted;
    /// <summary>
    /// Row backgrounds in option order, so an index here is an option index; Close empties it along
    /// with the list.
    /// </summary>
    private readonly List<Image> itemBacks = new();

    public static Dropdown? open { get; private set; }

    public float itemSize { get; set; } = 80f;

    public float margin { get; set; } = 30f;

    public Font? font { get; set; }

    public float fontSize { get; set; } = 44f;

    public Color textColor { get; set; } = Color.black;

    public Sprite? listSprite { get; set; }

    public Sprite? selectedSprite { get; set; }

    /// <summary>The label that shows the chosen option.</summary>
    public Text? captionText
    {
        get => caption;
        set
        {
            caption = value;
            Refresh();
        }
    }

    public IReadOnlyList<string> Options => options;

    public event Action<int>? onValueChanged;

    public bool isOpen => list != null;

    /// <summary>The open list over the canvas (its backdrop, box and items), or null.</summary>
    public GameObject? openList => list;

    public override bool capturesKeys => isOpen;

    /// <summary>Height of the open list before the canvas caps it.</summary>
    public float ListHeight => itemSize * Math.Max(2, options.Count) + 2f * margin;

    public int value
    {
        get => current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void ClearOptions()
    {
        options.Clear();
        // Back to 0 without raising onValueChanged, so the index cannot point past options added
        // later.
        current = 0;
        Refresh();
    }

    public void AddOptions(IEnumerable<string> items)
    {
        // The chosen index stays; on an empty list the first added text becomes the caption, with
        // no event.
        options.AddRange(items);
        Refresh();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable)
        {
            return;
        }
        FocusSelf();
        if (isOpen)
        {
            Close();
        }
        else
        {
            Show();
        }
    }

    public override void OnSubmit() => Show();

    public override bool OnAdjust(int direction)
    {
        if (options.Count == 0)
        {
            return false;
        }
        // Adding the count keeps the remainder from going negative: with 4 options, left from 0
        // gives (0 - 1 + 4) % 4 = 3. So the closed field wraps round, while the open list stops at
        // its ends.
        Set((current + direction + options.Count) % options.Count, true);
        return true;
    }

    public override void OnCapturedKeys()
    {
        if (KeyDown(Key.Down))
        {
            Highlight(Math.Min(options.Count - 1, highlighted + 1));
        }
        else if (KeyDown(Key.Up))
        {
            Highlight(Math.Max(0, highlighted - 1));
        }
        else if (KeyDown(Key.Enter) || KeyDown(Key.Space))
        {
            Choose(highlighted);
        }
    }

    /// <summary>
    /// KeyNavigation calls this when the focus moves on or its panel is disabled, so the list does
    /// not outlive the focus.
    /// </summary>
    public override void OnFocusLost() => Close();

    /// <summary>Shuts the open list of any dropdown; false when none was open (so the back key can go on).</summary>
    public static bool CloseOpen()
    {
        if (open == null)
        {
            return false;
        }
        open.Close();
        return true;
    }

    public void Show()
    {
        if (isOpen || !interactable)
        {
            return;
        }
        CloseOpen();
        var canvas = gameObject.GetComponentInParent<Canvas>();
        var rt = GetComponent<RectTransform>();
        if (canvas == null || rt == null)
        {
            return;
        }
        var own = rt.CanvasRect;
        list = new GameObject(name + " list");
        // Parented to the canvas, not to the dropdown, so a RectMask around the dropdown, such as
        // a scroll view's, does not clip the list.
        list.transform.SetParent(canvas.transform, false);
        var cover = list.AddComponent<RectTransform>();
        cover.anchorMin = Vector2.Zero;
        cover.anchorMax = Vector2.One;
        // sizeDelta adds to the size the anchors give and starts at 100 × 100, so it must be zero
        // for an exact cover.
        cover.sizeDelta = Vector2.Zero;
        var coverImage = list.AddComponent<Image>();
        coverImage.color = new Color(0f, 0f, 0f, 0.15f);
        list.AddComponent<Closer>().owner = this;

        var height = Math.Min(ListHeight, Canvas.ReferenceHeight - 80f);
        // Under the field when it fits, else above it, else as low as the canvas allows.
        var top = own.y - 8f;
        // With a field from y 300 to 380 and a height of 460, top starts at 292 and the list would
        // end at -168. Above the field, 380 + 8 + 460 = 848 fits, so top becomes 848. The last
        // resort, height + 40, puts the lower edge at 40.
        if (top - height < 40f)
        {
            top = own.yMax + 8f + height <= Canvas.ReferenceHeight - 40f ? own.yMax + 8f + height : height + 40f;
        }
        var box = new GameObject("box");
        box.transform.SetParent(list.transform, false);
        var boxRect = box.AddComponent<RectTransform>();
        boxRect.anchorMin = Vector2.Zero;
        boxRect.anchorMax = Vector2.Zero;
        // The pivot is the upper left corner, so anchoredPosition places the top edge and the box
        // hangs down from it.
        boxRect.pivot = new Vector2(0f, 1f);
        boxRect.anchoredPosition = new Vector2(own.x, top);
        boxRect.sizeDelta = new Vector2(own.width, height);
        var boxImage = box.AddComponent<Image>();
        boxImage.sprite = listSprite;
        boxImage.type = listSprite != null && listSprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        // A press goes to the first handler found walking up from the element hit; without this
        // one, a click on the box's edge would reach the Closer on the root.
        box.AddComponent<Closer.Sink>();

        var view = new GameObject("view");
        view.transform.SetParent(box.transform, false);
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.Stretch(0, margin, 0, margin);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.wheelStep = itemSize;
        var content = new GameObject("items");
        content.transform.SetParent(view.transform, false);
        var contentRect = content.AddComponent<RectTransform>();
        content.AddComponent<VerticalLayout>().spacing = 0f;
        scroll.content = contentRect;
        itemBacks.Clear();
        for (var i = 0; i < options.Count; i++)
        {
            var item = new GameObject("item " + i);
            item.transform.SetParent(content.transform, false);
            var itemRect = item.AddComponent<RectTransform>();
            itemRect.sizeDelta = new Vector2(0f, itemSize);
            var back = item.AddComponent<Image>();
            back.sprite = selectedSprite;
            back.type = selectedSprite != null && selectedSprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
            back.raycastTarget = true;
            itemBacks.Add(back);
            item.AddComponent<Item>().Bind(this, i);
            var label = new GameObject("label");
            label.transform.SetParent(item.transform, false);
            label.AddComponent<RectTransform>().Stretch(margin, 0, margin, 0);
            var t = label.AddComponent<Text>();
            t.font = font;
            t.fontSize = fontSize;
            t.color = textColor;
            t.text = options[i];
        }
        // Rows need their places before SetOffset and Highlight below, which scroll to them.
        content.GetComponent<VerticalLayout>()!.Layout();
        // Brings the chosen row's top edge to the middle of the view: with 30 options, height 1840
        // and row 20 chosen, 1600 - 890 = 710. Math.Max stops early rows from giving a negative
        // offset.
        scroll.SetOffset(Math.Max(0, current * itemSize - (height - 2 * margin) * 0.5f));
        open = this;
        Highlight(current);
    }

    public void Close()
    {
        if (list == null)
        {
            return;
        }
        // Hides the list at once, whenever Destroy takes effect.
        list.SetActive(false);
        GameObject.Destroy(list);
        list = null;
        itemBacks.Clear();
        // Clears the shared reference only if it is this dropdown's own.
        if (open == this)
        {
            open = null;
        }
    }

    private void Highlight(int index)
    {
        highlighted = index;
        for (var i = 0; i < itemBacks.Count; i++)
        {
            // Alpha 0 makes Image skip drawing, yet the row stays active and keeps its
            // raycastTarget.
            itemBacks[i].color = i == index ? Color.white : new Color(1f, 1f, 1f, 0f);
        }
        if (index >= 0 && index < itemBacks.Count)
        {
            // Relies on the hierarchy Show builds: row, then "items", then "view", which holds the
            // ScrollRect.
            itemBacks[index].transform.parent?.parent?.gameObject.GetComponent<ScrollRect>()?.ScrollTo(itemBacks[index].rectTransform.CanvasRect, 0f);
        }
    }

    private void Choose(int index)
    {
        // Closed first, so handlers run by Set find no open list here.
        Close();
        Set(index, true);
    }

    private void Set(int v, bool notify)
    {
        // The empty case is split off because Math.Clamp throws when the maximum, here -1, is
        // below the minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // Compared after clamping: with 3 options and 2 chosen, setting 99 raises nothing.
        var changed = v != current;
        current = v;
        // Index and caption are already new when handlers run, so they can read value.
        Refresh();
        if (changed && notify)
        {
            try
            {
                onValueChanged?.Invoke(v);
            }
            catch (Exception ex)
            {
                Logging.Log.Error("Dropdown handler of " + name + " failed: " + ex);
            }
        }
    }

    private void Refresh()
    {
        if (caption != null)
        {
            // The empty text appears only with no options, as current otherwise stays within the
            // list.
            caption.text = current < options.Count ? options[current] : "";
        }
    }

    protected internal override void OnDisable()
    {
        // The list hangs under the canvas, so disabling this object would not hide it.
        Close();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Close();

    /// <summary>The dim around an open list: a click on it shuts the list.</summary>
    private sealed class Closer : Behaviour, IPointerClickHandler
    {
        public Dropdown? owner { get; set; }

        public void OnPointerClick(PointerEventData e) => owner?.Close();

        /// <summary>The list's own box: takes presses so they do not shut it.</summary>
        public sealed class Sink : Behaviour, IPointerClickHandler
        {
            public void OnPointerClick(PointerEventData e)
            {
            }
        }
    }

    private sealed class Item : Behaviour, IPointerClickHandler, IPointerEnterHandler
    {
        private Dropdown? owner;
        private int index;

        public void Bind(Dropdown d, int i)
        {
            owner = d;
            index = i;
        }

        public void OnPointerClick(PointerEventData e) => owner?.Choose(index);

        /// <summary>
        /// Hovering moves the same highlight as the keys, so Enter chooses the row last marked by
        /// either.
        /// </summary>
        public void OnPointerEnter(PointerEventData e) => owner?.Highlight(index);
    }
}
