using System.Numerics;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Animation;

/// <summary>
/// One posed copy of a skeleton (one per cat): the bones' current local transforms and world matrices, what each
/// slot shows and its tint, the skin in use and the horizontal flip. The animation state writes the pose; a
/// renderer reads it.
/// </summary>
public sealed class Skeleton
{
    private readonly BonePose[] pose;
    private readonly Matrix3x2[] world;
    private readonly int[] attachment;
    private readonly Color[] colors;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        pose = new BonePose[data.Bones.Count];
        world = new Matrix3x2[data.Bones.Count];
        attachment = new int[data.Slots.Count];
        colors = new Color[data.Slots.Count];
        Skin = data.Skins.Count > 0 ? data.Skins[0] : "";
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public string Skin { get; private set; }

    /// <summary>Mirrored about the root's vertical axis.</summary>
    public bool FlipX { get; set; }

    /// <summary>Bumped whenever the skin changes, so a renderer knows to fetch new pictures.</summary>
    public int SkinVersion { get; private set; }

    public ref BonePose Pose(int bone) => ref pose[bone];

    public ref Color SlotColor(int slot) => ref colors[slot];

    /// <summary>Index into the slot's attachments; -1 shows nothing.</summary>
    public int AttachmentIndex(int slot) => attachment[slot];

    public AttachmentData? Attachment(int slot)
    {
        var i = attachment[slot];
        return i < 0 ? null : Data.Slots[slot].Attachments[i];
    }

    public void SetAttachmentIndex(int slot, int index) => attachment[slot] = index;

    /// <summary>Shows the attachment of that name in the slot; false when the slot or the attachment is unknown.</summary>
    public bool SetAttachment(string slot, string? name)
    {
        var s = Data.FindSlot(slot);
        if (s < 0)
        {
            return false;
        }
        var a = Data.Slots[s].FindAttachment(name);
        if (name != null && a < 0)
        {
            return false;
        }
        attachment[s] = a;
        return true;
    }

    /// <summary>Chooses the skin by name and puts the slots back to their setup pose; false for an unknown skin.</summary>
    public bool SetSkin(string name)
    {
        if (!Data.HasSkin(name))
        {
            return false;
        }
        Skin = name;
        SkinVersion++;
        SetSlotsToSetupPose();
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (var i = 0; i < pose.Length; i++)
        {
            var b = Data.Bones[i];
            pose[i] = new BonePose { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY };
        }
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < attachment.Length; i++)
        {
            var s = Data.Slots[i];
            attachment[i] = s.FindAttachment(s.DefaultAttachment);
            colors[i] = s.SetupColor;
        }
    }

    /// <summary>Bone-to-root matrix of a bone, as of the last <see cref="UpdateWorldTransform"/>.</summary>
    public Matrix3x2 WorldMatrix(int bone) => world[bone];

    /// <summary>A point on a bone in the skeleton's root space, flip included.</summary>
    public Vector2 ToRoot(int bone, Vector2 local) => Vector2.Transform(local, world[bone]);

    /// <summary>Works the bones' matrices out from their parents' (bones come parent first).</summary>
    public void UpdateWorldTransform()
    {
        var flip = FlipX ? Matrix3x2.CreateScale(-1f, 1f) : Matrix3x2.Identity;
        for (var i = 0; i < pose.Length; i++)
        {
            ref var p = ref pose[i];
            var local = Matrix3x2.CreateScale(p.ScaleX, p.ScaleY)
                        * Matrix3x2.CreateRotation(p.Rotation * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(p.X, p.Y);
            var parent = Data.Bones[i].Parent;
            world[i] = local * (parent < 0 ? flip : world[parent]);
        }
    }
}
