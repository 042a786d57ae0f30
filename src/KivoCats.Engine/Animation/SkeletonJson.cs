/*
 * Builds a SkeletonData from JSON text in one pass whose order matters: bones first, then parts,
 * then the slots that refer to both, then skins, and last the animations, whose bone, slot and
 * attachment names are resolved to indices. ReadFile fetches the text and hands it to Read, which
 * runs Parse; Clip and the small helpers below turn keys into timelines. Parse and the helpers
 * report bad content by throwing, and Read turns the exception types it lists into a log line and
 * null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Animation;

/// <summary>
/// Reads a skeleton file: bones (parent first), parts (attachments on bones, grouped into slots), skins, and
/// animations of bone (rotate, translate, scale) and slot (attachment, color) keys with curves and events.
/// A damaged file gives null and a log line; the game goes on without the skeleton.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Handles only failures to get at the file; bad content is caught and logged inside Read, so a
    /// null can come from either stage.
    /// </summary>
    public static SkeletonData? ReadFile(string path)
    {
        try
        {
            return Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Skeleton " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    public static SkeletonData? Read(string json)
    {
        try
        {
            // The document is disposed on return, so the result must hold only strings, numbers
            // and objects built from it. A JsonElement or a lazy query kept in the result would
            // fail when used later.
            using var doc = JsonDocument.Parse(json);
            return Parse(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("Skeleton could not be read: " + e.Message);
            return null;
        }
    }

    private static SkeletonData Parse(JsonElement root)
    {
        var bones = new List<BoneData>();
        foreach (var b in root.GetProperty("bones").EnumerateArray())
        {
            var parent = b.GetProperty("parent");
            // Searches only the bones read so far, so a parent listed later counts as unknown and
            // is refused below. Skeleton.UpdateWorldTransform depends on this order, as it uses
            // the parent's matrix from the same pass. A parent that isn't a string, such as null,
            // makes a root.
            var parentIndex = parent.ValueKind == JsonValueKind.String ? bones.FindIndex(x => x.Name == parent.GetString()) : -1;
            if (parent.ValueKind == JsonValueKind.String && parentIndex < 0)
            {
                throw new FormatException("bone " + b.GetProperty("name").GetString() + " comes before its parent");
            }
            // The count before adding is the bone's position in the list, which parents, slots and
            // timelines use as its index.
            bones.Add(new BoneData(bones.Count, b.GetProperty("name").GetString()!, parentIndex,
                Number(b, "x"), Number(b, "y"), Number(b, "rotation"), Number(b, "scaleX", 1f), Number(b, "scaleY", 1f)));
        }
        var parts = new Dictionary<string, (string Bone, string Sprite, int Order, Vector2 Offset)>();
        foreach (var p in root.GetProperty("parts").EnumerateArray())
        {
            // A repeated part name replaces the earlier entry. Name, bone, sprite and order are
            // required, while a missing x or y reads as 0.
            parts[p.GetProperty("name").GetString()!] = (p.GetProperty("bone").GetString()!, p.GetProperty("sprite").GetString()!,
                p.GetProperty("order").GetInt32(), new Vector2(Number(p, "x"), Number(p, "y")));
        }
        var slots = new List<SlotData>();
        foreach (var s in root.GetProperty("slots").EnumerateArray())
        {
            var names = s.GetProperty("parts").EnumerateArray().Select(x => x.GetString()!).ToList();
            // The first part decides the bone and draw order for the whole slot; from the others
            // only sprite and offset are used. A name absent from the parts throws
            // KeyNotFoundException, which Read catches.
            var first = parts[names[0]];
            var bone = bones.FindIndex(x => x.Name == first.Bone);
            if (bone < 0)
            {
                throw new FormatException("slot " + s.GetProperty("name").GetString() + " hangs on an unknown bone");
            }
            var attachments = names.Select(n => new AttachmentData(n, parts[n].Sprite, parts[n].Offset)).ToList();
            // Without a default the slot starts hidden, because FindAttachment(null) gives -1.
            var def = s.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
            slots.Add(new SlotData(slots.Count, s.GetProperty("name").GetString()!, bone, first.Order, def, attachments));
        }
        var skins = root.GetProperty("skins").EnumerateArray().Select(x => x.GetString()!).ToList();
        var prefix = root.TryGetProperty("spritePrefix", out var sp) ? sp.GetString() ?? "" : "";
        // Clips need name lookups before the final object can exist, so this one without
        // animations serves them. The indices stay valid because both objects share the same
        // lists.
        var data = new SkeletonData(bones, slots, skins, prefix, Array.Empty<AnimationClip>());
        var clips = new List<AnimationClip>();
        if (root.TryGetProperty("animations", out var anims))
        {
            foreach (var a in anims.EnumerateArray())
            {
                clips.Add(Clip(a, data));
            }
        }
        return new SkeletonData(bones, slots, skins, prefix, clips);
    }

    private static AnimationClip Clip(JsonElement a, SkeletonData data)
    {
        var name = a.GetProperty("name").GetString()!;
        var timelines = new List<Timeline>();
        if (a.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateObject())
            {
                var bone = data.FindBone(b.Name);
                if (bone < 0)
                {
                    throw new FormatException("animation " + name + " keys an unknown bone " + b.Name);
                }
                // Each kind is optional and becomes its own timeline.
                foreach (var kind in new[] { ("rotate", BoneTimelineKind.Rotate), ("translate", BoneTimelineKind.Translate), ("scale", BoneTimelineKind.Scale) })
                {
                    if (b.Value.TryGetProperty(kind.Item1, out var keys))
                    {
                        timelines.Add(BoneKeys(bone, kind.Item2, keys));
                    }
                }
            }
        }
        if (a.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateObject())
            {
                var slot = data.FindSlot(s.Name);
                if (slot < 0)
                {
                    throw new FormatException("animation " + name + " keys an unknown slot " + s.Name);
                }
                if (s.Value.TryGetProperty("attachment", out var att))
                {
                    // Times and indices are both taken from this list, which keeps the two arrays
                    // parallel.
                    var keys = att.EnumerateArray().ToList();
                    var indices = keys.Select(k =>
                    {
                        var n = k.GetProperty("name");
                        // A null name gives -1, which hides the slot, whereas an unknown name
                        // fails the load.
                        var i = n.ValueKind == JsonValueKind.String ? data.Slots[slot].FindAttachment(n.GetString()) : -1;
                        if (n.ValueKind == JsonValueKind.String && i < 0)
                        {
                            throw new FormatException("animation " + name + " shows an unknown attachment " + n.GetString());
                        }
                        return i;
                    }).ToArray();
                    timelines.Add(new AttachmentTimeline(slot, Times(keys), indices));
                }
                if (s.Value.TryGetProperty("color", out var col))
                {
                    var keys = col.EnumerateArray().ToList();
                    timelines.Add(new ColorTimeline(slot, Times(keys), keys.Select(k => Hex(k.GetProperty("color").GetString()!)).ToArray(), Curves(keys)));
                }
            }
        }
        var events = new List<AnimationEvent>();
        if (a.TryGetProperty("events", out var ev))
        {
            foreach (var e in ev.EnumerateArray())
            {
                events.Add(new AnimationEvent(Number(e, "time"), e.GetProperty("name").GetString()!));
            }
        }
        // Events may be listed in any order, unlike keys. The sort is unstable, so events at equal
        // times can change places.
        events.Sort((x, y) => x.Time.CompareTo(y.Time));
        // The duration comes from the file, not from the last key, and is 0 when absent.
        return new AnimationClip(name, Number(a, "duration"), timelines, events);
    }

    private static BoneTimeline BoneKeys(int bone, BoneTimelineKind kind, JsonElement keys)
    {
        var list = keys.EnumerateArray().ToList();
        // A missing axis must leave the setup pose alone: scale multiplies, so 1, and the others
        // add, so 0. A scale key with only x 1.2 gives (1.2, 1).
        var fallback = kind == BoneTimelineKind.Scale ? 1f : 0f;
        var x = list.Select(k => kind == BoneTimelineKind.Rotate ? Number(k, "value") : Number(k, "x", fallback)).ToArray();
        var y = list.Select(k => kind == BoneTimelineKind.Rotate ? 0f : Number(k, "y", fallback)).ToArray();
        return new BoneTimeline(bone, kind, Times(list), x, y, Curves(list));
    }

    private static float[] Times(List<JsonElement> keys)
    {
        // Timelines index key 0 even before the first key's time, so an empty list can't be
        // allowed through.
        if (keys.Count == 0)
        {
            throw new FormatException("a timeline without keys");
        }
        var t = keys.Select(k => Number(k, "time")).ToArray();
        for (var i = 1; i < t.Length; i++)
        {
            // Equal times pass and make a jump: with keys at 0, 1 and 1, FrameAt(1) returns 2.
            // Descending times would break its binary search.
            if (t[i] < t[i - 1])
            {
                throw new FormatException("keys out of time order");
            }
        }
        return t;
    }

    /// <summary>
    /// Gives one curve per key, since Progress looks them up by key index. A key without a curve is
    /// linear.
    /// </summary>
    private static Curve[] Curves(List<JsonElement> keys) =>
        keys.Select(k => Curve.Parse(k.TryGetProperty("curve", out var c) ? c.GetString() : null)).ToArray();

    /// <summary>
    /// A value of another JSON type, such as a quoted "5", counts as missing and gives the
    /// fallback.
    /// </summary>
    private static float Number(JsonElement e, string key, float fallback = 0f) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    private static Color Hex(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException("colour " + s);
        }
        if (s.Length == 7)
        {
            // Appends full alpha so both forms share one layout: "#FF8000" becomes 0xFF8000FF,
            // read below as 255, 128, 0, 255.
            v = (v << 8) | 0xFF;
        }
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
