using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Economy;

/// <summary>
/// A cat drawn on the canvas from the skeleton, posed by its own animation state. The poses are pooled: a graphic
/// borrows one while it is live (its tile is on screen) and hands it back when it is not, so a shelf of tiles
/// animates only what shows, and a warm pool makes no garbage.
/// </summary>
public sealed class SkeletonGraphic : CustomGraphic
{
    /// <summary>One posed cat: its skeleton, its animations and the pictures of its skin.</summary>
    private sealed class Pose
    {
        public Pose(SkeletonData data)
        {
            Skeleton = new Skeleton(data);
            State = new AnimationState(data);
        }

        public Skeleton Skeleton { get; }

        public AnimationState State { get; }

        /// <summary>The pictures of the skin drawn, per slot and attachment.</summary>
        public Sprite?[][] Sprites { get; set; } = [];

        public int SpritesVersion { get; set; } = -1;
    }

    private static readonly Dictionary<SkeletonData, Stack<Pose>> Free = new();
    private static readonly Dictionary<SkeletonData, int[]> DrawOrders = new();

    // Each skin's pictures, looked up once for all tiles: a pose that changes skin as its tile scrolls in makes
    // no garbage.
    private static readonly Dictionary<(SkeletonData, string), Sprite?[][]> SkinSprites = new();
    private Pose? pose;
    private int[] drawOrder = [];

    public CatSkeleton? skeleton { get; set; }

    public SpriteAtlas? atlas { get; set; }

    public string skin { get; set; } = "";

    /// <summary>World units of the cat that the rectangle's height spans (the cat stands about 2.6 tall).</summary>
    public float unitsHigh { get; set; } = 3.2f;

    /// <summary>Where the cat's feet stand, as a fraction of the rectangle's height from its bottom.</summary>
    public float footFraction { get; set; } = 0.06f;

    public bool mirrored { get; set; }

    public bool IsLive => pose != null;

    /// <summary>The animations of the borrowed pose; null while the graphic is not live.</summary>
    public AnimationState? State => pose?.State;

    public Skeleton? Skeleton => pose?.Skeleton;

    /// <summary>Poses made so far for a skeleton (borrowed or free): a warm pool stops growing.</summary>
    public static int PosesMade { get; private set; }

    internal static void ResetStatics()
    {
        Free.Clear();
        DrawOrders.Clear();
        SkinSprites.Clear();
        PosesMade = 0;
    }

    /// <summary>Borrows a pose and dresses it; false without a skeleton.</summary>
    public bool Acquire()
    {
        if (pose != null)
        {
            return true;
        }
        var data = skeleton?.Data;
        if (data == null)
        {
            return false;
        }
        if (!Free.TryGetValue(data, out var free))
        {
            free = new Stack<Pose>();
            Free[data] = free;
        }
        if (!free.TryPop(out pose))
        {
            pose = new Pose(data);
            PosesMade++;
        }
        drawOrder = OrderOf(data);
        pose.State.ClearTracks();
        pose.Skeleton.FlipX = mirrored;
        SetSkin(skin);
        pose.State.Apply(pose.Skeleton);
        return true;
    }

    /// <summary>Hands the pose back to the pool.</summary>
    public void Release()
    {
        if (pose == null || skeleton == null)
        {
            return;
        }
        pose.State.ClearTracks();
        Free[skeleton.Data].Push(pose);
        pose = null;
    }

    public void SetSkin(string name)
    {
        skin = name;
        if (pose != null && pose.Skeleton.Data.HasSkin(name))
        {
            pose.Skeleton.SetSkin(name);
        }
    }

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        if (pose == null)
        {
            return;
        }
        // Real time: the shop may open while the game's time stands still (an advert's freeze).
        pose.State.Update(EngineTime.unscaledDeltaTime);
        pose.State.Apply(pose.Skeleton);
    }

    protected override void Draw(UiDrawContext ctx, Rect r, float alpha)
    {
        var p = pose;
        if (p == null || atlas == null || r.height <= 0f)
        {
            return;
        }
        var sk = p.Skeleton;
        var data = sk.Data;
        if (p.SpritesVersion != sk.SkinVersion)
        {
            p.SpritesVersion = sk.SkinVersion;
            p.Sprites = SpritesOf(data, sk.Skin, atlas);
        }
        var unit = r.height / unitsHigh;
        var originX = r.x + r.width * 0.5f;
        var originY = r.y + r.height * footFraction;
        var windowPerUnit = unit * ctx.Scale;
        for (var o = 0; o < drawOrder.Length; o++)
        {
            var s = drawOrder[o];
            var index = sk.AttachmentIndex(s);
            if (index < 0)
            {
                continue;
            }
            var sp = p.Sprites[s][index];
            var slot = data.Slots[s];
            if (sp == null)
            {
                continue;
            }
            var slotColor = sk.SlotColor(s);
            var tint = new Color(color.r * slotColor.r, color.g * slotColor.g, color.b * slotColor.b, color.a * slotColor.a * alpha);
            if (tint.a <= 0f)
            {
                continue;
            }
            var m = sk.WorldMatrix(slot.Bone);
            var at = Vector2.Transform(slot.Attachments[index].Offset, m);
            var scaleX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            // A mirrored bone (the flipped skeleton) turns the picture over left to right.
            var flipX = m.M11 * m.M22 - m.M12 * m.M21 < 0f;
            var degrees = MathF.Atan2(flipX ? -m.M12 : m.M12, flipX ? -m.M11 : m.M11) * (180f / MathF.PI);
            var w = sp.size.X * scaleX * windowPerUnit;
            var h = sp.size.Y * scaleY * windowPerUnit;
            var px = flipX ? 1f - sp.pivot.X : sp.pivot.X;
            var py = 1f - sp.pivot.Y;
            var src = flipX ? sp.rect with { width = -sp.rect.width } : sp.rect;
            var pivot = ctx.ToWindow(originX + at.X * unit, originY + at.Y * unit);
            ctx.Draw.DrawPiece(sp.texture, src, new Rect(-px * w, -py * h, w, h), pivot, -degrees, tint);
        }
    }

    private static Sprite?[][] SpritesOf(SkeletonData data, string skin, SpriteAtlas atlas)
    {
        if (SkinSprites.TryGetValue((data, skin), out var sprites))
        {
            return sprites;
        }
        sprites = new Sprite?[data.Slots.Count][];
        for (var s = 0; s < sprites.Length; s++)
        {
            var atts = data.Slots[s].Attachments;
            sprites[s] = new Sprite?[atts.Count];
            for (var a = 0; a < atts.Count; a++)
            {
                sprites[s][a] = atlas.Get(data.SpriteName(skin, atts[a]));
            }
        }
        SkinSprites[(data, skin)] = sprites;
        return sprites;
    }

    // Slots in drawing order, back to front, worked out once per skeleton.
    private static int[] OrderOf(SkeletonData data)
    {
        if (!DrawOrders.TryGetValue(data, out var order))
        {
            order = Sorted(data);
            DrawOrders[data] = order;
        }
        return order;
    }

    // Apart from the look-up: the sort's lambda holds the skeleton, and its closure would be made on every call.
    private static int[] Sorted(SkeletonData data)
    {
        var order = new int[data.Slots.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => data.Slots[a].Order != data.Slots[b].Order ? data.Slots[a].Order.CompareTo(data.Slots[b].Order) : a.CompareTo(b));
        return order;
    }
}
