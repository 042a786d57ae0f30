using System.Numerics;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// A cat put together from the skeleton and kept in its pose: a transform per bone, a sprite per attachment,
/// one attachment showing per slot. Its animation state plays the skeleton's animations; every frame the pose it
/// works out is copied onto the transforms and sprites. Changing the skin swaps every picture and keeps the pose.
/// </summary>
public sealed class CatRig : Behaviour
{
    // Each bone is two transforms: a growth node at the bone's rest position, which the cat's scaling may
    // stretch, and under it the bone itself, which the animation moves, turns and squashes.
    private Transform[] nodes = Array.Empty<Transform>();
    private Transform[] growth = Array.Empty<Transform>();
    private SpriteRenderer[][] slotParts = Array.Empty<SpriteRenderer[]>();
    private int[] shownIndex = Array.Empty<int>();
    private Color[] shownColor = Array.Empty<Color>();
    private CatSkeleton skeleton = null!;
    private SpriteAtlas atlas = null!;
    private int drawnSkinVersion = -1;

    public string skin => Skeleton.Skin;

    /// <summary>The posed skeleton of this cat.</summary>
    public Skeleton Skeleton { get; private set; } = null!;

    /// <summary>The animations playing on this cat: track 0 the body, track 1 the tail.</summary>
    public AnimationState State { get; private set; } = null!;

    /// <summary>The head bone, for effects and the mouth's trigger.</summary>
    public Transform Head => Bone("head");

    /// <summary>The mouth centre in the head's local space.</summary>
    public Vector3 MouthOnHead => new(skeleton.MouthCentreOnHead.X, skeleton.MouthCentreOnHead.Y, 0f);

    public SkeletonData Data => skeleton.Data;

    /// <summary>Builds a cat under a parent; its root stands where the cat touches its shelf.</summary>
    public static CatRig Build(CatSkeleton skeleton, SpriteAtlas atlas, string skinName, Transform? parent, string sortingLayer, int baseOrder = 0)
    {
        var data = skeleton.Data;
        var root = new GameObject("Cat " + skinName);
        if (parent != null)
        {
            root.transform.SetParent(parent, false);
        }
        var rig = root.AddComponent<CatRig>();
        rig.skeleton = skeleton;
        rig.atlas = atlas;
        rig.Skeleton = new Skeleton(data);
        rig.State = new AnimationState(data);
        var count = data.Bones.Count;
        rig.nodes = new Transform[count];
        rig.growth = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            var b = data.Bones[i];
            if (b.Parent < 0)
            {
                rig.nodes[i] = rig.growth[i] = root.transform;
                continue;
            }
            var g = new GameObject(b.Name + " growth").transform;
            g.SetParent(rig.nodes[b.Parent], false);
            g.localPosition = new Vector3(b.X, b.Y, 0f);
            g.localRotation = b.Rotation;
            var n = new GameObject(b.Name).transform;
            n.SetParent(g, false);
            rig.growth[i] = g;
            rig.nodes[i] = n;
        }
        rig.slotParts = new SpriteRenderer[data.Slots.Count][];
        rig.shownIndex = new int[data.Slots.Count];
        rig.shownColor = new Color[data.Slots.Count];
        for (var s = 0; s < data.Slots.Count; s++)
        {
            var slot = data.Slots[s];
            var parts = new SpriteRenderer[slot.Attachments.Count];
            for (var a = 0; a < parts.Length; a++)
            {
                var att = slot.Attachments[a];
                var go = new GameObject(att.Name);
                go.transform.SetParent(rig.nodes[slot.Bone], false);
                go.transform.localPosition = new Vector3(att.Offset, 0f);
                var r = go.AddComponent<SpriteRenderer>();
                r.sortingLayerName = sortingLayer;
                r.sortingOrder = baseOrder + slot.Order;
                parts[a] = r;
            }
            rig.slotParts[s] = parts;
            rig.shownIndex[s] = int.MinValue;
        }
        rig.SetSkin(skinName);
        rig.Draw();
        return rig;
    }

    /// <summary>The bone the animation moves (parts hang on it).</summary>
    public Transform Bone(string name) => nodes[Data.FindBone(name)];

    /// <summary>The node above a bone that growth may scale without fighting the animation.</summary>
    public Transform GrowthNode(string name) => growth[Data.FindBone(name)];

    /// <summary>Chooses the skin; false (and nothing changes) for a skin the skeleton does not have.</summary>
    public bool SetSkin(string skinName)
    {
        if (!Skeleton.SetSkin(skinName))
        {
            return false;
        }
        gameObject.name = "Cat " + skinName;
        Draw();
        return true;
    }

    /// <summary>Shows one attachment of a slot ("eyes" → "eyes_happy") until an animation says otherwise.</summary>
    public void ShowPart(string slot, string part)
    {
        if (Skeleton.SetAttachment(slot, part))
        {
            Draw();
        }
    }

    public string ShownPart(string slot)
    {
        var s = Data.FindSlot(slot);
        return s < 0 ? "" : Skeleton.Attachment(s)?.Name ?? "";
    }

    protected override void Update() => State.Update(EngineTime.unscaledDeltaTime);

    protected override void LateUpdate() => Pose();

    /// <summary>Works out the pose from the animation state and puts it on the transforms and sprites.</summary>
    public void Pose()
    {
        State.Apply(Skeleton);
        Draw();
    }

    /// <summary>Copies the pose onto the transforms and sprites, touching only what changed.</summary>
    private void Draw()
    {
        var data = Data;
        for (var i = 0; i < nodes.Length; i++)
        {
            var b = data.Bones[i];
            if (b.Parent < 0)
            {
                continue;
            }
            ref var p = ref Skeleton.Pose(i);
            var n = nodes[i];
            var pos = new Vector3(p.X - b.X, p.Y - b.Y, 0f);
            if (n.localPosition != pos)
            {
                n.localPosition = pos;
            }
            var rot = p.Rotation - b.Rotation;
            if (n.localRotation != rot)
            {
                n.localRotation = rot;
            }
            var scl = new Vector3(p.ScaleX / b.ScaleX, p.ScaleY / b.ScaleY, 1f);
            if (n.localScale != scl)
            {
                n.localScale = scl;
            }
        }
        var reskin = drawnSkinVersion != Skeleton.SkinVersion;
        drawnSkinVersion = Skeleton.SkinVersion;
        for (var s = 0; s < slotParts.Length; s++)
        {
            var parts = slotParts[s];
            if (reskin)
            {
                var slot = data.Slots[s];
                for (var a = 0; a < parts.Length; a++)
                {
                    parts[a].sprite = atlas.Get(data.SpriteName(Skeleton.Skin, slot.Attachments[a]));
                }
            }
            var index = Skeleton.AttachmentIndex(s);
            if (index != shownIndex[s])
            {
                shownIndex[s] = index;
                for (var a = 0; a < parts.Length; a++)
                {
                    parts[a].enabled = a == index;
                }
            }
            var color = Skeleton.SlotColor(s);
            if (color != shownColor[s])
            {
                shownColor[s] = color;
                for (var a = 0; a < parts.Length; a++)
                {
                    parts[a].color = color;
                }
            }
        }
    }
}
