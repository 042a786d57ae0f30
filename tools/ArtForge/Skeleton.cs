/*
 * Builds the cat's rig as one JSON text from CatArt's tables of skins, bones and parts, with the
 * animation text from CatAnimations set in between. The tables hold absolute positions with y
 * down, while the JSON holds offsets from the parent bone in world units with y up, so each y
 * difference is negated. Sections are appended in file order and their commas are written by hand,
 * so a moved section must take its separators along.
 */
using System.Text;
using static ArtForge.Output;

namespace ArtForge;

/// <summary>Writes cat_skeleton.json: bones at the rest pose (world units, y up), where each part hangs, and the animations.</summary>
public static class Skeleton
{
    public static string Json(int pixelsPerUnit)
    {
        float toWorld = CatArt.K / pixelsPerUnit;
        // Bone names must be unique or ToDictionary throws, and a parent or part naming an unknown
        // bone fails at its lookup below.
        var abs = CatArt.Bones.ToDictionary(b => b.Name, b => (b.X, b.Y));
        var sb = new StringBuilder();
        sb.Append("{\n  \"pixelsPerUnit\": ").Append(pixelsPerUnit).Append(",\n");
        sb.Append("  \"spritePrefix\": \"Cat/<Skin>/\",\n");
        sb.Append("  \"skins\": [").Append(string.Join(", ", CatArt.Skins.Select(s => Str(s.Name)))).Append("],\n");
        sb.Append("  \"bones\": [\n");
        for (int i = 0; i < CatArt.Bones.Length; i++)
        {
            var b = CatArt.Bones[i];
            // A bone without a parent is measured from (0, 0). A bone at y 50 under a parent at y
            // 80 gets +30 times toWorld, since it is higher in the drawing.
            float px = b.Parent == null ? 0 : abs[b.Parent].X, py = b.Parent == null ? 0 : abs[b.Parent].Y;
            sb.Append("    {\"name\": ").Append(Str(b.Name))
              .Append(", \"parent\": ").Append(b.Parent == null ? "null" : Str(b.Parent))
              .Append(", \"x\": ").Append(F((b.X - px) * toWorld))
              .Append(", \"y\": ").Append(F(-(b.Y - py) * toWorld))
              .Append(", \"rotation\": 0}").Append(i + 1 < CatArt.Bones.Length ? ",\n" : "\n");
        }
        sb.Append("  ],\n  \"slots\": [\n");
        // Slots are sorted by the lowest order among their parts, and ties keep table order. The
        // default part is the first one listed in CatArt.Parts, so reordering that table can
        // change it.
        var slots = CatArt.Parts.GroupBy(p => p.Slot).OrderBy(g => g.Min(p => p.Order)).ToList();
        for (int i = 0; i < slots.Count; i++)
        {
            var g = slots[i];
            sb.Append("    {\"name\": ").Append(Str(g.Key)).Append(", \"default\": ").Append(Str(g.First().Part))
              .Append(", \"parts\": [").Append(string.Join(", ", g.Select(p => Str(p.Part)))).Append("]}")
              .Append(i + 1 < slots.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n  \"parts\": [\n");
        for (int i = 0; i < CatArt.Parts.Length; i++)
        {
            var p = CatArt.Parts[i];
            var bone = abs[p.Bone];
            sb.Append("    {\"name\": ").Append(Str(p.Part))
              .Append(", \"bone\": ").Append(Str(p.Bone))
              .Append(", \"sprite\": ").Append(Str(p.Part))
              .Append(", \"slot\": ").Append(Str(p.Slot))
              .Append(", \"order\": ").Append(p.Order)
              .Append(", \"x\": ").Append(F((p.X - bone.X) * toWorld))
              .Append(", \"y\": ").Append(F(-(p.Y - bone.Y) * toWorld))
              .Append('}').Append(i + 1 < CatArt.Parts.Length ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        // This text must end with its own comma, because the next key follows directly.
        sb.Append(CatAnimations.Json());
        sb.Append("  \"mouthCentre\": {\"bone\": \"head\", \"x\": 0, \"y\": ").Append(F(-(CatArt.MouthY - abs["head"].Y) * toWorld)).Append("},\n");
        sb.Append("  \"shelfContact\": {\"bone\": \"root\", \"x\": 0, \"y\": 0}\n}\n");
        return sb.ToString();
    }
}
