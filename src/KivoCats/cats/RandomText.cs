using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// The word of praise over a cat's head as it eats: a quick pop and fade for a short note, a steady pulse for a
/// long one. The words are drawn pictures in the two cat colours; the motion is worked out per frame, so a word
/// per note makes no garbage.
/// </summary>
public sealed class RandomText : Behaviour
{
    private enum Motion { None, ShowThenFadeOut, ZoomAndLoop, Hide }

    private readonly Random random = new(20241224);
    private Motion motion;
    private float t;
    private float hideFrom;

    public string[] words { get; set; } = ["美味", "可口", "甜蜜", "好吃啊", "好吃"];

    /// <summary>The word pictures by colour (Brown 0, Pink 1), in the order of <see cref="words"/>.</summary>
    public Sprite?[][] wordSprites { get; set; } = [[], []];

    public SpriteRenderer? text { get; set; }

    public float moveRange { get; set; } = 1f;

    public float scaleMin { get; set; } = 0.5f;

    public float scaleMax { get; set; } = 1.5f;

    public bool textLeft { get; set; }

    /// <summary>The word on show, for the screen and for tests.</summary>
    public string CurrentWord { get; private set; } = "";

    public int ColorIndex { get; private set; }

    public float Alpha => text?.color.a ?? 0f;

    public bool IsLooping => motion == Motion.ZoomAndLoop;

    /// <summary>The colour each set of word pictures is drawn in (Brown 0, Pink 1): a theme's colour tints from it.</summary>
    public Color[] pictureColors { get; set; } = [Color.white, Color.white];

    /// <summary>The colour the word is shown in, as the theme asks for it.</summary>
    public Color TextColor { get; private set; } = Color.white;

    /// <summary>Picks the word pictures of a colour (0 brown, 1 pink) and shows them in the theme's text colour.</summary>
    public void SetColor(int colorIndex, Color? themeColor = null)
    {
        ColorIndex = Math.Clamp(colorIndex, 0, 1);
        var baked = pictureColors[ColorIndex];
        TextColor = themeColor ?? baked;
        if (text == null)
        {
            return;
        }
        // The pictures already carry their set's colour, so they are tinted by how far the theme's colour is from
        // it: a theme that asks for the drawn colour shows the picture as drawn, a deeper one darkens it to match.
        var tint = new Color(Ratio(TextColor.r, baked.r), Ratio(TextColor.g, baked.g), Ratio(TextColor.b, baked.b), text.color.a);
        text.color = tint;
    }

    private static float Ratio(float wanted, float drawn) => drawn <= 0f ? 1f : Math.Clamp(wanted / drawn, 0f, 1f);

    public void ShowThenFadeOut() => Start(Motion.ShowThenFadeOut);

    public void ZoomAndLoop() => Start(Motion.ZoomAndLoop);

    public void Hide()
    {
        if (motion == Motion.None || motion == Motion.Hide)
        {
            return;
        }
        hideFrom = Alpha;
        motion = Motion.Hide;
        t = 0f;
    }

    private void Start(Motion m)
    {
        gameObject.SetActive(true);
        var i = random.Next(words.Length);
        CurrentWord = words[i];
        if (text != null)
        {
            var set = wordSprites[ColorIndex];
            text.sprite = i < set.Length ? set[i] : null;
        }
        motion = m;
        t = 0f;
        Apply(0f, m == Motion.ZoomAndLoop ? scaleMin : 0f, m == Motion.ZoomAndLoop ? moveRange / 2f : 0f);
    }

    protected override void Update()
    {
        if (motion == Motion.None)
        {
            return;
        }
        t += EngineTime.unscaledDeltaTime;
        switch (motion)
        {
            case Motion.ShowThenFadeOut:
                if (t < 0.1f)
                {
                    var k = t / 0.1f;
                    Apply(k, 1.1f * scaleMin * k, moveRange / 2f * k);
                }
                else if (t < 0.3f)
                {
                    Apply(1f, 1.1f * scaleMin, moveRange / 2f);
                }
                else if (t < 0.5f)
                {
                    var k = (t - 0.3f) / 0.2f;
                    Apply(1f - k, scaleMin * (1.1f - 0.1f * k), moveRange * (0.5f + 0.5f * k));
                }
                else
                {
                    Apply(0f, scaleMin, moveRange);
                    motion = Motion.None;
                }
                break;
            case Motion.ZoomAndLoop:
                var phase = t % 0.3f;
                var pulse = phase < 0.15f ? phase / 0.15f : 1f - (phase - 0.15f) / 0.15f;
                Apply(Math.Min(1f, t / 0.1f), scaleMin + (scaleMax - scaleMin) * pulse, moveRange / 2f);
                break;
            case Motion.Hide:
                var a = hideFrom * (1f - Math.Min(1f, t / 0.1f));
                if (text != null)
                {
                    text.color = text.color with { a = a };
                }
                if (t >= 0.1f)
                {
                    motion = Motion.None;
                }
                break;
        }
    }

    private void Apply(float alpha, float scale, float y)
    {
        transform.localPosition = new Vector3(0f, y, 0f);
        transform.localScale = new Vector3(scale, scale, 1f);
        if (text != null)
        {
            text.color = text.color with { a = alpha };
        }
    }
}
