using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>
/// The row of life icons. Losing a life dims an icon; raising or resetting the total rebuilds the row. A single
/// life shows no icon at all: there is nothing to count down.
/// </summary>
public sealed class LifeManager : Behaviour
{
    private List<LifeIcon> listLifes = new();

    /// <summary>Template icon, a child of the row; hidden once the row is built.</summary>
    public LifeIcon? lifeIcon { get; set; }

    /// <summary>Gap between icons, in canvas units.</summary>
    public float spacing { get; set; } = 12f;

    public static bool isInitialized { get; private set; }

    public IReadOnlyList<LifeIcon> Icons => listLifes;

    public void Initialize(int maxLife)
    {
        foreach (var icon in listLifes)
        {
            GameSystem.Log("Life = " + icon.name, LogLevel.Debug);
            GameObject.Destroy(icon.gameObject);
        }
        listLifes = new List<LifeIcon>();
        if (lifeIcon != null)
        {
            for (var i = 0; i < maxLife; i++)
            {
                var copy = lifeIcon.Copy("life " + i, transform);
                copy.SetState(true);
                copy.gameObject.SetActive(maxLife != 1);
                listLifes.Add(copy);
            }
            lifeIcon.gameObject.SetActive(false);
        }
        Layout();
        isInitialized = true;
    }

    /// <summary>Icon i (in creation order) is lit exactly when i &lt; life.</summary>
    public void SetLife(int life)
    {
        for (var i = 0; i < listLifes.Count; i++)
        {
            listLifes[i].SetState(i < life);
        }
    }

    public void ResetToMax() => Initialize(SettingManager.GetInt(SettingName.LifeCount));

    // Right-aligned in the row, the first icon at the right edge, so the row grows towards the middle.
    private void Layout()
    {
        var x = 0f;
        foreach (var icon in listLifes)
        {
            var rt = icon.GetComponent<RectTransform>()!;
            var w = rt.sizeDelta.X;
            rt.SetAnchor(new Vector2(1f, 0.5f));
            rt.anchoredPosition = new Vector2(-(x + w * 0.5f), 0f);
            x += w + spacing;
        }
    }

    internal static void ResetStatics() => isInitialized = false;
}
