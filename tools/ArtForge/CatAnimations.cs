using System.Text;
using static ArtForge.Output;

namespace ArtForge;

/// <summary>
/// The cats' animations, written into cat_skeleton.json beside the bones they move. Values are offsets from the
/// rest pose: degrees added to a bone's rotation, world units added to its position, factors on its scale.
/// Rotations turn anticlockwise (y up), so a positive turn of the left ear drops it outwards.
/// </summary>
public static class CatAnimations
{
    private sealed class Clip
    {
        public string Name = "";
        public float Duration;
        public readonly List<(string Bone, string Kind, List<string> Keys)> Bones = new();
        public readonly List<(string Slot, string Kind, List<string> Keys)> Slots = new();
        public readonly List<(float Time, string Name)> Events = new();

        public Clip Rotate(string bone, params (float T, float V, string Curve)[] keys) =>
            AddBone(bone, "rotate", keys.Select(k => $"{{\"time\": {F(k.T)}, \"value\": {F(k.V)}{C(k.Curve)}}}"));

        public Clip Move(string bone, params (float T, float X, float Y, string Curve)[] keys) =>
            AddBone(bone, "translate", keys.Select(k => $"{{\"time\": {F(k.T)}, \"x\": {F(k.X)}, \"y\": {F(k.Y)}{C(k.Curve)}}}"));

        public Clip Scale(string bone, params (float T, float X, float Y, string Curve)[] keys) =>
            AddBone(bone, "scale", keys.Select(k => $"{{\"time\": {F(k.T)}, \"x\": {F(k.X)}, \"y\": {F(k.Y)}{C(k.Curve)}}}"));

        public Clip Show(string slot, params (float T, string Part)[] keys)
        {
            Slots.Add((slot, "attachment", keys.Select(k => $"{{\"time\": {F(k.T)}, \"name\": {Str(k.Part)}}}").ToList()));
            return this;
        }

        public Clip Tint(string slot, params (float T, string Hex, string Curve)[] keys)
        {
            Slots.Add((slot, "color", keys.Select(k => $"{{\"time\": {F(k.T)}, \"color\": {Str(k.Hex)}{C(k.Curve)}}}").ToList()));
            return this;
        }

        public Clip Event(float t, string name)
        {
            Events.Add((t, name));
            return this;
        }

        private Clip AddBone(string bone, string kind, IEnumerable<string> keys)
        {
            Bones.Add((bone, kind, keys.ToList()));
            return this;
        }

        private static string C(string curve) => curve == "" ? "" : $", \"curve\": {Str(curve)}";
    }

    private const string Sine = "InOutSine";

    /// <summary>The speed the cats' secondary state machines (face, tail, shadow) play at.</summary>
    private const float SecondarySpeed = 0.1f;

    private static Clip New(string name, float duration) => new() { Name = name, Duration = duration };

    /// <summary>A breath: the chest swells and the head rides up on it.</summary>
    private static Clip Breathe(this Clip c, float period, float swell, float lift)
    {
        var h = period / 2f;
        c.Scale("chest", (0, 1, 1, Sine), (h, 1 + swell * 0.4f, 1 + swell, Sine), (period, 1, 1, ""));
        c.Move("head", (0, 0, 0, Sine), (h, 0, lift, Sine), (period, 0, 0, ""));
        return c;
    }

    private static IEnumerable<Clip> All()
    {
        // Home: a slow breath and a blink near the end of every 3 s pass; the ears twitch once.
        yield return New("idle_start", 3f).Breathe(3f, 0.035f, 0.03f)
            .Show("eyes", (0, "eyes_open"), (2.3f, "eyes_closed"), (2.42f, "eyes_open"))
            .Rotate("ear_right", (0, 0, ""), (1.2f, 0, Sine), (1.3f, -10, Sine), (1.45f, 0, ""), (3f, 0, ""));
        // The flourishes between idles: a paw lick, and a look around.
        yield return New("idle_lick", 1.8f)
            .Move("paw_right", (0, 0, 0, Sine), (0.35f, -0.22f, 0.62f, ""), (0.55f, -0.2f, 0.56f, ""), (0.75f, -0.22f, 0.62f, ""),
                (0.95f, -0.2f, 0.56f, ""), (1.15f, -0.22f, 0.62f, Sine), (1.6f, 0, 0, ""))
            .Rotate("paw_right", (0, 0, Sine), (0.35f, 35, ""), (1.15f, 35, Sine), (1.6f, 0, ""))
            .Rotate("head", (0, 0, Sine), (0.35f, -8, ""), (1.15f, -8, Sine), (1.6f, 0, ""))
            .Show("eyes", (0, "eyes_open"), (0.3f, "eyes_happy"), (1.4f, "eyes_open"))
            .Show("mouth", (0, "mouth_closed"), (0.35f, "mouth_open"), (0.55f, "mouth_chewing"), (0.75f, "mouth_open"), (0.95f, "mouth_chewing"),
                (1.15f, "mouth_open"), (1.4f, "mouth_closed"));
        yield return New("idle_look", 2f)
            .Rotate("head", (0, 0, Sine), (0.4f, 9, ""), (0.9f, 9, Sine), (1.3f, -7, ""), (1.6f, -7, Sine), (2f, 0, ""))
            .Rotate("ear_left", (0, 0, Sine), (0.4f, 6, ""), (1.6f, 6, Sine), (2f, 0, ""))
            .Rotate("ear_right", (0, 0, Sine), (0.4f, -6, ""), (1.6f, -6, Sine), (2f, 0, ""))
            .Show("eyes", (0, "eyes_open"), (1f, "eyes_closed"), (1.1f, "eyes_open"));
        // Ready and playing: quicker breath, eyes on the food, a blink in each 1.6 s pass.
        yield return New("idle_playing", 1.6f).Breathe(0.8f, 0.02f, 0.02f)
            .Rotate("tail", (0, 0, Sine), (0.8f, 6, Sine), (1.6f, 0, ""))
            .Show("eyes", (0, "eyes_open"), (1.2f, "eyes_closed"), (1.3f, "eyes_open"));
        // The loading screen's cat bounces on the spot.
        yield return New("loading", 0.8f)
            .Move("body", (0, 0, 0, "OutQuad"), (0.4f, 0, 0.22f, "InQuad"), (0.8f, 0, 0, ""))
            .Scale("body", (0, 1.06f, 0.94f, "OutQuad"), (0.12f, 1, 1, ""), (0.68f, 1, 1, "InQuad"), (0.8f, 1.06f, 0.94f, ""))
            .Show("eyes", (0, "eyes_happy")).Show("mouth", (0, "mouth_open"));
        // One bite in 0.4 s (0.32 s at the game's 1.25×): the head lunges up, snaps shut, chews and settles;
        // at 60 fps that is three frames open, then the chew.
        yield return New("eat_short", 0.4f)
            .Move("head", (0, 0, 0, "OutQuad"), (0.06f, 0, 0.09f, "InQuad"), (0.14f, 0, -0.04f, "OutQuad"), (0.4f, 0, 0, ""))
            .Scale("chest", (0, 1, 1, "OutQuad"), (0.06f, 0.96f, 1.06f, "InQuad"), (0.14f, 1.08f, 0.93f, "OutBack"), (0.4f, 1, 1, ""))
            .Rotate("ear_left", (0, 0, ""), (0.14f, 8, Sine), (0.4f, 0, ""))
            .Rotate("ear_right", (0, 0, ""), (0.14f, -8, Sine), (0.4f, 0, ""))
            .Show("mouth", (0, "mouth_open"), (0.14f, "mouth_chewing"), (0.26f, "mouth_open"), (0.32f, "mouth_chewing"), (0.38f, "mouth_closed"))
            .Show("eyes", (0, "eyes_open"), (0.12f, "eyes_happy"), (0.38f, "eyes_open"))
            .Event(0f, "OnCatEatingShortNote").Event(0.14f, "bite").Event(0.36f, "OnEatShortFinish").Event(0.4f, "OnEatFinish");
        // A long note: the mouth opens wide, holds on while the stack goes in, and closes with a chew.
        yield return New("eat_long_begin", 0.3f)
            .Move("head", (0, 0, 0, "OutBack"), (0.3f, 0, 0.08f, ""))
            .Rotate("head", (0, 0, "OutQuad"), (0.3f, 4, ""))
            .Show("mouth", (0, "mouth_open"), (0.1f, "mouth_wide")).Show("eyes", (0, "eyes_happy"));
        yield return New("eat_long_loop", 0.5f)
            .Move("head", (0, 0, 0.08f, Sine), (0.25f, 0, 0.05f, Sine), (0.5f, 0, 0.08f, ""))
            .Rotate("head", (0, 4, Sine), (0.25f, -4, Sine), (0.5f, 4, ""))
            .Scale("chest", (0, 1, 1, Sine), (0.25f, 1.04f, 0.97f, Sine), (0.5f, 1, 1, ""))
            .Show("mouth", (0, "mouth_wide"), (0.25f, "mouth_open")).Show("eyes", (0, "eyes_happy"));
        yield return New("eat_long_end", 0.45f)
            .Move("head", (0, 0, 0.08f, "OutQuad"), (0.15f, 0, -0.03f, Sine), (0.45f, 0, 0, ""))
            .Rotate("head", (0, 4, "OutQuad"), (0.2f, 0, ""))
            .Show("mouth", (0, "mouth_chewing"), (0.12f, "mouth_open"), (0.24f, "mouth_chewing"), (0.4f, "mouth_closed"))
            .Show("eyes", (0, "eyes_happy"), (0.4f, "eyes_open"))
            .Event(0.45f, "Idle_Playing");
        // A miss: ears drop, the head hangs, a slow sad sway.
        yield return New("miss", 1.2f)
            .Rotate("ear_left", (0, 28, ""), (1.2f, 28, ""))
            .Rotate("ear_right", (0, -28, ""), (1.2f, -28, ""))
            .Rotate("head", (0, -5, Sine), (0.6f, 5, Sine), (1.2f, -5, ""))
            .Move("head", (0, 0, -0.08f, ""), (1.2f, 0, -0.08f, ""))
            .Scale("chest", (0, 1.02f, 0.95f, ""), (1.2f, 1.02f, 0.95f, ""))
            .Show("eyes", (0, "eyes_sad")).Show("mouth", (0, "mouth_closed"))
            .Event(0f, "OnDeath").Event(1.2f, "CheckStateAfterMiss");
        // Victory: hops with paws up.
        yield return New("happy", 0.7f)
            .Move("body", (0, 0, 0, "OutQuad"), (0.3f, 0, 0.3f, "InQuad"), (0.6f, 0, 0, ""), (0.7f, 0, 0, ""))
            .Scale("body", (0, 1.08f, 0.92f, "OutQuad"), (0.1f, 0.97f, 1.04f, ""), (0.58f, 1, 1, ""), (0.64f, 1.08f, 0.92f, ""), (0.7f, 1.08f, 0.92f, ""))
            .Move("paw_left", (0, 0, 0, "OutQuad"), (0.3f, -0.08f, 0.35f, "InQuad"), (0.6f, 0, 0, ""))
            .Move("paw_right", (0, 0, 0, "OutQuad"), (0.3f, 0.08f, 0.35f, "InQuad"), (0.6f, 0, 0, ""))
            .Rotate("tail", (0, 0, Sine), (0.35f, 18, Sine), (0.7f, 0, ""))
            .Show("eyes", (0, "eyes_happy")).Show("mouth", (0, "mouth_open"));
        // Failure: tears, a wide wail and sobbing shoulders.
        yield return New("cry", 0.9f)
            .Scale("chest", (0, 1, 1, Sine), (0.15f, 1.04f, 0.95f, Sine), (0.3f, 1, 1, Sine), (0.45f, 1.04f, 0.95f, Sine), (0.9f, 1, 1, ""))
            .Rotate("head", (0, 0, Sine), (0.45f, 3, Sine), (0.9f, 0, ""))
            .Move("head", (0, 0, -0.04f, Sine), (0.15f, 0, 0, Sine), (0.3f, 0, -0.04f, Sine), (0.45f, 0, 0, Sine), (0.9f, 0, -0.04f, ""))
            .Rotate("ear_left", (0, 20, ""), (0.9f, 20, ""))
            .Rotate("ear_right", (0, -20, ""), (0.9f, -20, ""))
            .Show("eyes", (0, "eyes_crying")).Show("mouth", (0, "mouth_wide"), (0.45f, "mouth_open"))
            .Tint("head", (0, "#FFFFFFFF", Sine), (0.45f, "#FFF0F2FF", Sine), (0.9f, "#FFFFFFFF", ""));
        // Track 1: the tail sways on its own, under whatever the body does.
        yield return New("tail", 2.4f)
            .Rotate("tail", (0, -6, Sine), (1.2f, 10, Sine), (2.4f, -6, ""));

        // Grooming at home, looped for as long as the state machine keeps the cat at it: the paw comes up to the
        // mouth and the cat licks it twice, eyes shut with pleasure, in each 1.25 s pass (four passes in 5 s).
        yield return New("idle_groom", 1.25f)
            .Move("paw_right", (0, -0.21f, 0.59f, Sine), (0.3f, -0.23f, 0.64f, Sine), (0.6f, -0.21f, 0.57f, Sine),
                (0.9f, -0.23f, 0.64f, Sine), (1.25f, -0.21f, 0.59f, ""))
            .Rotate("paw_right", (0, 35, Sine), (0.3f, 42, Sine), (0.6f, 33, Sine), (0.9f, 42, Sine), (1.25f, 35, ""))
            .Rotate("head", (0, -8, Sine), (0.3f, -11, Sine), (0.6f, -7, Sine), (0.9f, -11, Sine), (1.25f, -8, ""))
            .Move("head", (0, 0, 0, Sine), (0.3f, 0, -0.03f, Sine), (0.6f, 0, 0, Sine), (0.9f, 0, -0.03f, Sine), (1.25f, 0, 0, ""))
            .Rotate("tail", (0, 4, Sine), (0.62f, 12, Sine), (1.25f, 4, ""))
            .Show("eyes", (0, "eyes_happy"))
            .Show("mouth", (0, "mouth_open"), (0.2f, "mouth_chewing"), (0.45f, "mouth_open"), (0.8f, "mouth_chewing"), (1.05f, "mouth_open"));
        // The second way to lose: the cat slumps flat on its shelf and sobs into it.
        yield return New("cry_slump", 1.4f)
            .Scale("body", (0, 1.1f, 0.82f, Sine), (0.7f, 1.12f, 0.79f, Sine), (1.4f, 1.1f, 0.82f, ""))
            .Move("head", (0, 0, -0.22f, Sine), (0.35f, 0, -0.18f, Sine), (0.7f, 0, -0.22f, Sine), (1.05f, 0, -0.18f, Sine), (1.4f, 0, -0.22f, ""))
            .Rotate("head", (0, -6, Sine), (0.7f, -3, Sine), (1.4f, -6, ""))
            .Rotate("ear_left", (0, 34, ""), (1.4f, 34, ""))
            .Rotate("ear_right", (0, -34, ""), (1.4f, -34, ""))
            .Move("paw_left", (0, 0.12f, 0.05f, ""), (1.4f, 0.12f, 0.05f, ""))
            .Move("paw_right", (0, -0.12f, 0.05f, ""), (1.4f, -0.12f, 0.05f, ""))
            .Rotate("tail", (0, -20, ""), (1.4f, -20, ""))
            .Show("eyes", (0, "eyes_crying")).Show("mouth", (0, "mouth_open"), (0.7f, "mouth_closed"));

        // The face, tail and shadow state machines play at a tenth of real speed, so their clips are keyed on a
        // clock ten times faster than the screen's: S scales the seconds written here (as seen at that speed)
        // down to the clip's own. They key only their own slots and bones, on tracks above the body, so a face
        // shows over whatever the body does.
        const float S = SecondarySpeed;
        yield return New("face_chew", 0.4f * S)
            .Show("mouth", (0, "mouth_open"), (0.12f * S, "mouth_chewing"), (0.24f * S, "mouth_open"), (0.32f * S, "mouth_chewing"))
            .Show("eyes", (0, "eyes_happy"));
        // One pass per long-note scoring step: its length over the step sets the face's speed while a long note
        // is eaten (0.05 s at a 0.25 s step plays at 0.2), so it gulps in time with the points.
        yield return New("LeftCat_LoopEatLong", 0.5f * S)
            .Show("mouth", (0, "mouth_wide"), (0.25f * S, "mouth_chewing"))
            .Show("eyes", (0, "eyes_happy"), (0.4f * S, "eyes_closed"));
        // Eyes shut in contentment after a long note, then open.
        yield return New("face_after_long", 0.6f * S)
            .Show("eyes", (0, "eyes_closed"), (0.52f * S, "eyes_happy"))
            .Show("mouth", (0, "mouth_chewing"), (0.15f * S, "mouth_closed"), (0.3f * S, "mouth_chewing"), (0.45f * S, "mouth_closed"))
            .Event(0.6f * S, "OnCloseEyeFinishAfterLongNote");
        // A life lost: two seconds of a sad face, then the face gives way to the body again.
        yield return New("face_sad", 2f * S)
            .Show("eyes", (0, "eyes_sad"), (1.2f * S, "eyes_closed"), (1.3f * S, "eyes_sad"))
            .Show("mouth", (0, "mouth_closed"));
        yield return New("tail_slow", 2.4f * S)
            .Rotate("tail", (0, -8, Sine), (1.2f * S, 12, Sine), (2.4f * S, -8, ""));
        // The shadow softens and darkens as if the cat settled and rose on its shelf.
        yield return New("shadow_breathe", 3f * S)
            .Tint("shadow", (0, "#FFFFFFFF", Sine), (1.5f * S, "#FFFFFFB8", Sine), (3f * S, "#FFFFFFFF", ""));
    }

    /// <summary>The "animations" member of the skeleton file, indented two spaces.</summary>
    public static string Json()
    {
        var sb = new StringBuilder("  \"animations\": [\n");
        var clips = All().ToList();
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            sb.Append("    {\"name\": ").Append(Str(c.Name)).Append(", \"duration\": ").Append(F(c.Duration)).Append(",\n");
            sb.Append("     \"bones\": {");
            var bones = c.Bones.GroupBy(b => b.Bone).ToList();
            for (var b = 0; b < bones.Count; b++)
            {
                sb.Append(b == 0 ? "\n" : ",\n").Append("       ").Append(Str(bones[b].Key)).Append(": {");
                sb.Append(string.Join(", ", bones[b].Select(t => Str(t.Kind) + ": [" + string.Join(", ", t.Keys) + "]"))).Append('}');
            }
            sb.Append(bones.Count > 0 ? "\n     },\n" : "},\n");
            sb.Append("     \"slots\": {");
            var slots = c.Slots.GroupBy(s => s.Slot).ToList();
            for (var s = 0; s < slots.Count; s++)
            {
                sb.Append(s == 0 ? "\n" : ",\n").Append("       ").Append(Str(slots[s].Key)).Append(": {");
                sb.Append(string.Join(", ", slots[s].Select(t => Str(t.Kind) + ": [" + string.Join(", ", t.Keys) + "]"))).Append('}');
            }
            sb.Append(slots.Count > 0 ? "\n     },\n" : "},\n");
            sb.Append("     \"events\": [").Append(string.Join(", ", c.Events.Select(e => $"{{\"time\": {F(e.Time)}, \"name\": {Str(e.Name)}}}"))).Append("]}");
            sb.Append(i + 1 < clips.Count ? ",\n" : "\n");
        }
        return sb.Append("  ],\n").ToString();
    }
}
