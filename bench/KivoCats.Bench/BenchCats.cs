/*
 * Draws two skeletal cats as textured quads in two ways, so that the engine's cost can be set
 * beside plain Raylib calls. The constructor builds both cats and stores a still placement for
 * each slot. Draw advances the animations by one fixed step, poses the skeletons and places each
 * visible slot afresh, while DrawBare only replays the stored placements. Both take their texture
 * cell from Region and their geometry from Place, so a change there reaches both sides.
 */
using System.Numerics;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using Raylib_cs;
using Color = KivoCats.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Bench;

/// <summary>
/// Two cats of the game's skeleton for the draw bench: through the engine they are animated every frame (the
/// playing idle and the tail, a bite every 15 frames with its cross-fade) and each shown part is a textured
/// quad placed by its bone; the bare Raylib side draws the same quads still, as a loop without animation would.
/// </summary>
internal sealed class BenchCats
{
    private const float PixelsPerUnit = 60f;
    private const float PartSize = 46f;

    private readonly (Skeleton Skeleton, AnimationState State, Vector2 At)[] cats;
    /// <summary>
    /// Filled cat by cat, one entry per slot, and parallel to bareRotation; DrawBare depends on
    /// this order to find the slot again.
    /// </summary>
    private readonly Rectangle[] bareDest;
    private readonly float[] bareRotation;
    private int frame;

    public BenchCats(string skeletonPath, int width, int height)
    {
        var data = SkeletonJson.ReadFile(skeletonPath) ?? throw new InvalidOperationException("no cat skeleton at " + skeletonPath);
        cats = new (Skeleton, AnimationState, Vector2)[2];
        for (var i = 0; i < cats.Length; i++)
        {
            var state = new AnimationState(data);
            state.SetAnimation(0, "idle_playing", true);
            state.SetAnimation(1, "tail", true);
            // The cats stand at 30% and 70% of the width, the second one mirrored: at a width of
            // 1000 that is x 300 and 700.
            cats[i] = (new Skeleton(data) { FlipX = i == 1 }, state, new Vector2(width * (0.3f + 0.4f * i), height * 0.7f));
        }
        bareDest = new Rectangle[cats.Length * data.Slots.Count];
        bareRotation = new float[bareDest.Length];
        var k = 0;
        foreach (var (skeleton, _, at) in cats)
        {
            for (var s = 0; s < data.Slots.Count; s++, k++)
            {
                // No animation has been applied yet, so the still quads show the skeleton as it
                // was constructed. Slots that show nothing get a quad too.
                var (dest, rotation) = Place(skeleton, s, at);
                bareDest[k] = new Rectangle(dest.x, dest.y, dest.width, dest.height);
                bareRotation[k] = rotation;
            }
        }
    }

    public int QuadCount => bareDest.Length;

    public void Draw(IRenderer renderer, ITexture texture)
    {
        frame++;
        foreach (var (skeleton, state, at) in cats)
        {
            // The counter is raised first, so the first bite falls on the 15th call. Both cats
            // bite on the same frame.
            if (frame % 15 == 0)
            {
                var bite = state.SetAnimation(0, "eat_short", false)!;
                bite.TimeScale = 1.25f;
                state.AddAnimation(0, "idle_playing", true, bite.PassSeconds);
            }
            // The step is fixed, so the motion per call does not depend on how fast the bench
            // draws. Update must precede Apply, and Place reads the bones that Apply has posed.
            state.Update(1f / 60f);
            state.Apply(skeleton);
            var slots = skeleton.Data.Slots;
            for (var s = 0; s < slots.Count; s++)
            {
                if (skeleton.AttachmentIndex(s) < 0)
                {
                    continue;
                }
                var (dest, rotation) = Place(skeleton, s, at);
                // Half the part size as origin makes the destination's x and y the centre of the
                // quad, about which it turns.
                renderer.DrawTexture(texture, Region(s), dest, new Vector2(PartSize / 2f, PartSize / 2f), rotation, skeleton.SlotColor(s));
            }
        }
    }

    public void DrawBare(Texture2D texture)
    {
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (var i = 0; i < bareDest.Length; i++)
        {
            var r = Region(i % (bareDest.Length / cats.Length));
            RL.DrawTexturePro(texture, new Rectangle(r.x, r.y, r.width, r.height), bareDest[i], new Vector2(PartSize / 2f, PartSize / 2f), bareRotation[i], white);
        }
    }

    /// <summary>
    /// Cycles through four 128-pixel cells: slots 0 to 3 take the top left, top right, bottom left
    /// and bottom right, and slot 4 starts over. The texture must be at least 256 pixels each way.
    /// </summary>
    private static Rect Region(int slot) => new(slot % 2 * 128, slot / 2 % 2 * 128, 128, 128);

    /// <summary>
    /// Turns a bone's position into screen pixels. The skeleton's y points up and the screen's
    /// down, so both y and the angle change sign: with the cat at (100, 700), a point at (1, 2)
    /// lands on (160, 580). A slot without attachments uses the bone's own origin.
    /// </summary>
    private static (Rect Dest, float Rotation) Place(Skeleton skeleton, int slot, Vector2 at)
    {
        var data = skeleton.Data.Slots[slot];
        var offset = data.Attachments.Count > 0 ? data.Attachments[0].Offset : Vector2.Zero;
        var p = skeleton.ToRoot(data.Bone, offset);
        var m = skeleton.WorldMatrix(data.Bone);
        var degrees = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        return (new Rect(at.X + p.X * PixelsPerUnit, at.Y - p.Y * PixelsPerUnit, PartSize, PartSize), degrees);
    }
}
