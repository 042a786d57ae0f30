using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>The tutorial's own pictures: the frame that rings the lit window of an introduction.</summary>
public static class TutorialArt
{
    public const int FrameSize = 160;
    public const int FrameInset = 26;
    public const float FrameRadius = 30;

    public static void AddAll(Sheet s)
    {
        // A warm glow outside and a bright rounded line, empty inside so the lit button shows through.
        var frame = Draw(FrameSize, FrameSize, c =>
        {
            var r = SKRect.Create(FrameInset, FrameInset, FrameSize - FrameInset * 2, FrameSize - FrameInset * 2);
            using (var glow = StrokePaint(Alpha(UiKit.Gold, 0.75f), 16))
            {
                glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
                c.DrawRoundRect(r, FrameRadius, FrameRadius, glow);
            }
            using (var line = StrokePaint(SKColors.White, 7))
                c.DrawRoundRect(r, FrameRadius, FrameRadius, line);
        });
        int edge = FrameInset + (int)FrameRadius + 4;
        s.Add("Tutorial/spotlight_frame", frame, border: new[] { edge, edge, edge, edge });
    }
}
