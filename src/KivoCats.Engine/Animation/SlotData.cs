using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Animation;

/// <summary>
/// A slot on a bone: it shows one of its attachments at a time (or none), in one draw order, tinted by a colour.
/// </summary>
public sealed class SlotData
{
    public SlotData(int index, string name, int bone, int order, string? defaultAttachment, IReadOnlyList<AttachmentData> attachments)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Order = order;
        DefaultAttachment = defaultAttachment;
        Attachments = attachments;
    }

    public int Index { get; }

    public string Name { get; }

    public int Bone { get; }

    public int Order { get; }

    public string? DefaultAttachment { get; }

    public IReadOnlyList<AttachmentData> Attachments { get; }

    public Color SetupColor { get; init; } = Color.white;

    /// <summary>Index of the attachment of that name in this slot; -1 when it has none of that name.</summary>
    public int FindAttachment(string? name)
    {
        if (name == null)
        {
            return -1;
        }
        for (var i = 0; i < Attachments.Count; i++)
        {
            if (Attachments[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}
