using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// Three stars in a row, lit as far as a grade goes: the result's grade of the attempt, and a song's best grade
/// wherever songs are listed (read with <see cref="Scoring.SongAttemptStats.GetStars"/>).
/// </summary>
public sealed class StarRow : Behaviour
{
    public static readonly Color Unlit = new(0.55f, 0.45f, 0.42f, 0.35f);

    public List<Image> stars { get; } = new();

    /// <summary>The number of stars lit now, or -1 while the row is hidden.</summary>
    public int Lit { get; private set; } = -1;

    /// <summary>Lights the first <paramref name="lit"/> stars; a grade below 0 (a song never completed) hides the row.</summary>
    public void Show(int lit)
    {
        Lit = lit < 0 ? -1 : Math.Min(lit, stars.Count);
        gameObject.SetActive(lit >= 0);
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].color = i < lit ? Color.white : Unlit;
        }
    }

    /// <summary>A row of three stars of <paramref name="starSize"/> canvas units, centred at a point of its parent.</summary>
    public static StarRow Build(ScreenKit kit, Transform parent, Vector2 anchor, float starSize, Vector2 offset = default)
    {
        var pitch = starSize * 1.2f;
        var go = ScreenKit.Box("stars", parent, anchor, new Vector2(pitch * 3, starSize), offset);
        var row = go.AddComponent<StarRow>();
        for (var i = 0; i < 3; i++)
        {
            row.stars.Add(kit.Picture("star " + (i + 1), go.transform, "Ui/icon_star", new Vector2(0.5f, 0.5f), new Vector2(starSize, starSize), new Vector2(pitch * (i - 1), 0)));
        }
        return row;
    }
}
