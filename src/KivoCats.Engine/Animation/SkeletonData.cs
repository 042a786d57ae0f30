namespace KivoCats.Engine.Animation;

/// <summary>
/// One skeleton as loaded: bones, slots with their attachments, the skins that redraw the attachments, and the
/// animations. Shared by every instance and never changed after loading.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, AnimationClip> animations;

    public SkeletonData(IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<string> skins, string spritePrefix,
        IEnumerable<AnimationClip> animations)
    {
        Bones = bones;
        Slots = slots;
        Skins = skins;
        SpritePrefix = spritePrefix;
        this.animations = animations.ToDictionary(a => a.Name);
    }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<string> Skins { get; }

    /// <summary>What goes before an attachment's sprite name; "&lt;Skin&gt;" in it stands for the skin's name.</summary>
    public string SpritePrefix { get; }

    public IReadOnlyCollection<AnimationClip> Animations => animations.Values;

    public AnimationClip? FindAnimation(string? name) =>
        name != null && animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>The animation's length in seconds; 0 when there is none of that name.</summary>
    public float GetDuration(string? name) => FindAnimation(name)?.Duration ?? 0f;

    public int FindBone(string name)
    {
        for (var i = 0; i < Bones.Count; i++)
        {
            if (Bones[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public int FindSlot(string name)
    {
        for (var i = 0; i < Slots.Count; i++)
        {
            if (Slots[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public bool HasSkin(string name)
    {
        for (var i = 0; i < Skins.Count; i++)
        {
            if (Skins[i] == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The sprite an attachment shows in a skin ("Cat/Black_Cat/" + "head").</summary>
    public string SpriteName(string skin, AttachmentData attachment) => SpritePrefix.Replace("<Skin>", skin) + attachment.Sprite;
}
