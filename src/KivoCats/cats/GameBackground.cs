using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// The room behind the cats: the objects of the chosen theme (the Theme setting), and in the shop its own
/// brighter wall instead.
/// </summary>
public sealed class GameBackground : Behaviour
{
    public List<GameObject> shopObjects { get; } = new();

    public List<BackgroundObjects> themeObjects { get; } = new();

    public BackgroundTheme currentTheme { get; private set; }

    protected override void Awake() => currentTheme = (BackgroundTheme)SettingManager.GetInt(SettingName.Theme);

    protected override void OnEnable()
    {
        ShopScreen.OnShopOpen += OnShopOpen;
        ShopScreen.OnShopClose += OnShopClose;
    }

    protected override void OnDisable()
    {
        ShopScreen.OnShopOpen -= OnShopOpen;
        ShopScreen.OnShopClose -= OnShopClose;
    }

    protected override void Start() => OnShopClose();

    private void OnShopOpen()
    {
        ShowTheme(false);
        SetAll(shopObjects, true);
    }

    private void OnShopClose()
    {
        SetAll(shopObjects, false);
        ShowTheme(true);
    }

    private void ShowTheme(bool on)
    {
        // A theme without objects of its own (one still to be drawn) shows the default room.
        var any = themeObjects.Exists(g => g.theme == currentTheme);
        var shown = any ? currentTheme : BackgroundTheme.Default;
        foreach (var group in themeObjects)
        {
            SetAll(group.objects, on && group.theme == shown);
        }
    }

    private static void SetAll(List<GameObject> objects, bool on)
    {
        foreach (var o in objects)
        {
            o.SetActive(on);
        }
    }
}
