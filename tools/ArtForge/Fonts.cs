/*
 * Holds the Latin and Chinese typefaces and draws or measures text with the one that fits the
 * string. Load must run before Text, Measure or either typeface property, which throw until then.
 * Text and Measure share the HasCjk test, so a width matches the drawn face unless forceChinese is
 * set.
 */
using SkiaSharp;

namespace ArtForge;

/// <summary>The two shipped fonts, loaded from assets/Fonts so pictures use exactly what the game ships.</summary>
public static class Fonts
{
    public const string LatinFile = "Comfortaa-Bold.ttf";
    public const string ChineseFile = "WenQuanYiMicroHei.ttf";

    private static SKTypeface? _latin, _chinese;

    public static void Load(string fontDir)
    {
        // A null typeface becomes an exception here, at load time, instead of failing later while
        // drawing.
        _latin = SKTypeface.FromFile(Path.Combine(fontDir, LatinFile)) ?? throw new FileNotFoundException(LatinFile);
        _chinese = SKTypeface.FromFile(Path.Combine(fontDir, ChineseFile)) ?? throw new FileNotFoundException(ChineseFile);
    }

    public static SKTypeface Latin => _latin ?? throw new InvalidOperationException("Fonts not loaded");
    public static SKTypeface Chinese => _chinese ?? throw new InvalidOperationException("Fonts not loaded");

    /// <summary>
    /// One CJK character moves the whole string to the Chinese font; an empty string counts as
    /// Latin.
    /// </summary>
    public static bool HasCjk(string s) => s.Any(IsCjk);
    public static bool IsCjk(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x303F;

    /// <summary>Outlined, filled text centred on (x, y baseline-centre). Chinese text picks the Chinese font.</summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, float size, SKColor fill,
        SKColor? outline = null, float outlineWidth = 0f, SKTextAlign align = SKTextAlign.Center, bool forceChinese = false)
    {
        var face = forceChinese || HasCjk(text) ? Chinese : Latin;
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // vertical centre: move the baseline so the cap height sits around y
        font.GetFontMetrics(out var m);
        // Ascent is negative in Skia: with -20 and 6 the baseline lands 7 below y.
        float baseline = y - (m.Ascent + m.Descent) / 2f;
        if (outline is SKColor oc && outlineWidth > 0)
        {
            // The stroke straddles the glyph edge and the fill then covers its inner half, so
            // doubling leaves outlineWidth visible outside.
            using var sp = Ink.StrokePaint(oc, outlineWidth * 2);
            canvas.DrawText(text, x, baseline, align, font, sp);
        }
        using var fp = Ink.FillPaint(fill);
        canvas.DrawText(text, x, baseline, align, font, fp);
    }

    public static float Measure(string text, float size)
    {
        var face = HasCjk(text) ? Chinese : Latin;
        using var font = new SKFont(face, size);
        return font.MeasureText(text);
    }
}
