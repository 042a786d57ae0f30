using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// The result screen's progress towards the next cat: the cat's picture fills up from the bottom as songs are
/// completed, with the percentage beside it. Progress is stored before the bar moves, so quitting mid-way keeps it.
/// </summary>
public sealed class ProgressionItem : Behaviour
{
    private ShopItemData? _itemData;
    private float progress;

    public Image? itemPreview { get; set; }

    public Image? previewLocked { get; set; }

    /// <summary>A bar beside the picture that shows the same fill.</summary>
    public Image? progressBar { get; set; }

    public GameObject? shineFx { get; set; }

    public GameObject? collected { get; set; }

    public Text? label { get; set; }

    /// <summary>Looks up the pictures by name.</summary>
    public SpriteAtlas? sprites { get; set; }

    public ShopItemData? ItemData => _itemData;

    public float Progress => progress;

    public void SetData(ShopItemData itemData)
    {
        _itemData = itemData;
        if (itemPreview != null)
        {
            itemPreview.sprite = sprites?.Get(itemData.previewImage);
        }
        if (previewLocked != null)
        {
            previewLocked.sprite = sprites?.Get(itemData.previewLocked);
        }
        collected?.SetActive(false);
        shineFx?.SetActive(false);
        label?.gameObject.SetActive(true);
        SetProgress(Ratio(ShopManager.GetProgression(itemData.id), itemData.price));
    }

    public void SetProgress(float p)
    {
        progress = Math.Clamp(p, 0f, 1f);
        if (itemPreview != null)
        {
            itemPreview.fillAmount = progress;
        }
        if (progressBar != null)
        {
            progressBar.fillAmount = progress;
        }
        if (label != null)
        {
            label.text = (int)MathF.Floor(progress * 100f + 1e-4f) + "%";
        }
        previewLocked?.gameObject.SetActive(progress < 1f);
    }

    public void IncreaseProgression(int amount, Action<bool>? onComplete, string tweenId)
    {
        var item = _itemData;
        if (item == null)
        {
            onComplete?.Invoke(false);
            return;
        }
        var stored = ShopManager.GetProgression(item.id);
        var from = Ratio(stored, item.price);
        var to = Ratio(stored + amount, item.price);
        ShopManager.SetProgression(item.id, stored + amount);
        SetProgress(from);
        Tweens.To(() => progress, SetProgress, to, 0.5f).SetEase(Ease.Linear).SetId(tweenId).SetUpdate(true).SetLink(gameObject)
            .OnComplete(() => onComplete?.Invoke(to >= 1f));
    }

    public void Activate()
    {
        previewLocked?.gameObject.SetActive(false);
        label?.gameObject.SetActive(false);
        shineFx?.SetActive(true);
    }

    public void SetUnlocked() => collected?.SetActive(true);

    // An item with no price is reached at once; a stored count above the price stays full.
    private static float Ratio(int count, int price) => price <= 0 ? 1f : (float)count / price;
}
