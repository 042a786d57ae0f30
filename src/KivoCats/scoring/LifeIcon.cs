using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Scoring;

/// <summary>One heart of the life row: a lit and an unlit picture, one of them showing.</summary>
public sealed class LifeIcon : Behaviour
{
    public GameObject? active { get; set; }

    public GameObject? inActive { get; set; }

    /// <summary>Builds a heart under a row: two pictures of the same size on top of each other.</summary>
    public static LifeIcon Build(string name, Transform parent, Sprite? lit, Sprite? unlit, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        var icon = go.AddComponent<LifeIcon>();
        icon.active = Picture("active", go.transform, lit);
        icon.inActive = Picture("inActive", go.transform, unlit);
        icon.SetState(true);
        return icon;
    }

    /// <summary>A copy of this icon's look under another parent (the row's icons are copies of its template).</summary>
    public LifeIcon Copy(string name, Transform parent)
    {
        var size = GetComponent<RectTransform>()?.sizeDelta ?? new Vector2(100f, 100f);
        return Build(name, parent, SpriteOf(active), SpriteOf(inActive), size);
    }

    public void SetState(bool isActive)
    {
        active?.SetActive(isActive);
        inActive?.SetActive(!isActive);
    }

    private static Sprite? SpriteOf(GameObject? go) => go?.GetComponent<Image>()?.sprite;

    private static GameObject Picture(string name, Transform parent, Sprite? sprite)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return go;
    }
}
