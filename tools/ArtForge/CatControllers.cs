/*
 * Builds the animator file as one JSON string from a table of state machines. All yields the
 * controllers, Json walks them in that order and writes parameters, states and any-state
 * transitions, and Transitions renders both kinds of transition list. The private records are only
 * the in-memory model, and State, To, If and IfNot fill in their common values. States, parameters
 * and clips refer to each other by spelling alone, so a rename has to be made at the definition
 * and at each use, the clips in CatAnimations included.
 */
using System.Text;
using static ArtForge.Output;

namespace ArtForge;

/// <summary>
/// Writes cat_animators.json beside the skeleton: the state machines of the cats steered by an animator instead
/// of the direct driver. The body machine holds the game's triggers and parameters; the face, tail and shadow
/// machines play on tracks above it. Every animation named here is one of CatAnimations.
/// </summary>
public static class CatControllers
{
    /// <summary>
    /// Default goes into the JSON unquoted, so it must be a valid literal such as 0 or true; an
    /// empty one leaves the member out.
    /// </summary>
    private sealed record P(string Name, string Type, string Default = "");

    /// <summary>
    /// A Threshold of 0 counts as none and is not written; If and IfNot leave it there.
    /// </summary>
    private sealed record C(string Parameter, string Mode, float Threshold = 0);

    /// <summary>
    /// ExitTime counts passes of the state's clip, not seconds: 3 on the 0.3 s eat_long_begin is
    /// 0.9 s. Null means the transition hangs on its conditions alone. ToSelf lets an any-state
    /// transition restart the state that is already playing, as a new bite does.
    /// </summary>
    private sealed record T(string To, float Duration, float? ExitTime, bool ToSelf, params C[] Conditions);

    /// <summary>
    /// The number of Animations decides what is written: none, a single clip, or a list with
    /// Variant, the parameter that picks from it. Variant is ignored for fewer than two clips.
    /// </summary>
    private sealed record S(string Name, string[] Animations, bool Loop, float Speed, string Variant, params T[] Transitions);

    /// <summary>
    /// Default has to name one of States, and the transitions in States and AnyState have to lead
    /// to states of the same controller.
    /// </summary>
    private sealed record Controller(string Name, int Track, string Default, P[] Parameters, S[] States, T[] AnyState);

    /// <summary>
    /// An empty animation name becomes an empty array, so the state poses nothing. Speed is fixed
    /// at 1 and there is no variant; states that need either, such as EatShort and Fail, call the S
    /// constructor.
    /// </summary>
    private static S State(string name, string animation, bool loop, params T[] transitions) =>
        new(name, animation == "" ? Array.Empty<string>() : [animation], loop, 1f, "", transitions);

    /// <summary>
    /// Leaves out exit time and self-entry; a transition that needs one of them is built with new
    /// T.
    /// </summary>
    private static T To(string to, float duration, params C[] conditions) => new(to, duration, null, false, conditions);

    /// <summary>
    /// Serves triggers and bools alike: the mode is the same, and the parameter's declared type
    /// tells them apart.
    /// </summary>
    private static C If(string p) => new(p, "if");

    private static C IfNot(string p) => new(p, "ifNot");

    /// <summary>
    /// The track comes from each controller's own number, not from its place in the sequence: the
    /// face is yielded second but plays on track 2, above the tail on 1.
    /// </summary>
    private static IEnumerable<Controller> All()
    {
        // Several triggers share their spelling with a state, but the two are separate names: the
        // state Miss_Object is entered by the trigger Missed_Object.
        string[] triggers = ["Idle_Start", "RandomTriggerToLiemChanLauMat", "Idle_Playing", "EatShort", "Missed_Object", "Victory", "Fail",
            "EatLongBegin", "EatLong_End_from_loop", "LiemChanToIdleStart"];
        var body = triggers.Select(t => new P(t, "trigger")).Concat(
        [
            new P("Fail_Index", "int", "0"),
            new P("AlwaysTrueFromBeginToLoop", "bool", "true"),
            new P("is_Idle_Playing", "bool", "false"),
            new P("isEatingShortNote", "bool", "false"),
        ]).ToArray();
        // A bite lasts as long as its clip says: the clip's last event clears isEatingShortNote and the cat goes
        // back to the idle of the moment. A new note restarts the bite from any state.
        yield return new Controller("cat_body", 0, "Idle_Start", body,
        [
            State("Idle_Start", "idle_start", true, To("LiemChanLauMat", 0.25f, If("RandomTriggerToLiemChanLauMat"))),
            State("LiemChanLauMat", "idle_groom", true, To("Idle_Start", 0.25f, If("LiemChanToIdleStart"))),
            State("Idle_Playing", "idle_playing", true),
            new S("EatShort", ["eat_short"], false, 1.25f, "",
                To("Idle_Playing", 0.1f, IfNot("isEatingShortNote"), If("is_Idle_Playing")),
                To("Idle_Start", 0.1f, IfNot("isEatingShortNote"), IfNot("is_Idle_Playing"))),
            // Begun early, the mouth stays open until the contact confirms the note; a note that never comes lets
            // the cat go back after three passes (0.9 s).
            State("EatLong_Begin", "eat_long_begin", false,
                new T("EatLong_Loop", 0.05f, 1f, false, If("AlwaysTrueFromBeginToLoop")),
                To("EatLong_End", 0.05f, If("EatLong_End_from_loop")),
                new T("Idle_Playing", 0.15f, 3f, false, IfNot("AlwaysTrueFromBeginToLoop"))),
            State("EatLong_Loop", "eat_long_loop", true, To("EatLong_End", 0.05f, If("EatLong_End_from_loop"))),
            // Its clip ends with the Idle_Playing event, which the driver turns into the playing idle.
            State("EatLong_End", "eat_long_end", false),
            State("Miss_Object", "miss", true),
            State("Victory", "happy", true),
            new S("Fail", ["cry", "cry_slump"], true, 1f, "Fail_Index"),
        ],
        [
            new T("Idle_Start", 0.2f, null, true, If("Idle_Start")),
            new T("Idle_Playing", 0.15f, null, true, If("Idle_Playing")),
            new T("EatShort", 0f, null, true, If("EatShort")),
            new T("EatLong_Begin", 0.08f, null, true, If("EatLongBegin")),
            To("Miss_Object", 0.15f, If("Missed_Object")),
            To("Victory", 0.2f, If("Victory")),
            To("Fail", 0.2f, If("Fail")),
        ]);
        // An empty Face_Idle lets the body's own eyes and mouth show (blinks, tears); the other faces cover them.
        yield return new Controller("cat_face", 2, "Face_Idle",
            [new P("isEatingShortNote", "bool"), new P("isEatingLongNote", "bool"), new P("isAfterEatingLongNote", "bool")],
        [
            State("Face_Idle", "", false,
                To("Face_EatLong", 0f, If("isEatingLongNote")),
                To("Face_EatShort", 0f, If("isEatingShortNote")),
                To("Face_AfterLong", 0f, If("isAfterEatingLongNote"))),
            State("Face_EatShort", "face_chew", true,
                To("Face_EatLong", 0f, If("isEatingLongNote")),
                To("Face_Idle", 0f, IfNot("isEatingShortNote"))),
            State("Face_EatLong", "LeftCat_LoopEatLong", true,
                To("Face_AfterLong", 0f, IfNot("isEatingLongNote"), If("isAfterEatingLongNote")),
                To("Face_Idle", 0f, IfNot("isEatingLongNote"))),
            State("Face_AfterLong", "face_after_long", false,
                To("Face_EatLong", 0f, If("isEatingLongNote")),
                To("Face_Idle", 0f, IfNot("isAfterEatingLongNote"))),
            State("FaceSad", "face_sad", false, new T("Face_Idle", 0f, 1f, false)),
        ], []);
        yield return new Controller("cat_tail", 1, "Tail", [], [State("Tail", "tail_slow", true)], []);
        yield return new Controller("cat_shadow", 3, "Shadow", [], [State("Shadow", "shadow_breathe", true)], []);
    }

    public static string Json()
    {
        var sb = new StringBuilder("{\n  \"skeleton\": \"cat_skeleton\",\n  \"controllers\": [\n");
        // All is a lazy iterator; the list gives the count that decides where the last comma is
        // dropped.
        var all = All().ToList();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            sb.Append("    {\"name\": ").Append(Str(c.Name)).Append(", \"track\": ").Append(c.Track)
              .Append(", \"default\": ").Append(Str(c.Default)).Append(",\n");
            sb.Append("     \"parameters\": [").Append(string.Join(", ", c.Parameters.Select(p =>
                "{\"name\": " + Str(p.Name) + ", \"type\": " + Str(p.Type) + (p.Default == "" ? "" : ", \"default\": " + p.Default) + "}"))).Append("],\n");
            sb.Append("     \"states\": [\n");
            for (var s = 0; s < c.States.Length; s++)
            {
                var st = c.States[s];
                sb.Append("       {\"name\": ").Append(Str(st.Name));
                // With no animation neither member is written, which is how Face_Idle stays empty;
                // Fail takes the second branch, with Fail_Index as its variant.
                if (st.Animations.Length == 1)
                {
                    sb.Append(", \"animation\": ").Append(Str(st.Animations[0]));
                }
                else if (st.Animations.Length > 1)
                {
                    sb.Append(", \"animations\": [").Append(string.Join(", ", st.Animations.Select(Str))).Append("], \"variant\": ").Append(Str(st.Variant));
                }
                sb.Append(", \"loop\": ").Append(st.Loop ? "true" : "false").Append(", \"speed\": ").Append(F(st.Speed));
                sb.Append(", \"transitions\": [").Append(Transitions(st.Transitions, "         ")).Append("]}");
                sb.Append(s + 1 < c.States.Length ? ",\n" : "\n");
            }
            sb.Append("     ],\n     \"anyState\": [").Append(Transitions(c.AnyState, "       ")).Append("]}");
            sb.Append(i + 1 < all.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>
    /// The indent is that of one entry; the closing bracket's line gets two spaces fewer, 7 for an
    /// indent of 9, so the indent must hold at least two characters.
    /// </summary>
    private static string Transitions(T[] list, string indent)
    {
        // Without this an empty list would be spread over lines instead of closing as [].
        if (list.Length == 0)
        {
            return "";
        }
        // Exit time is tested for null, so an exit time of 0 would still be written, unlike a
        // threshold of 0. The conditions array is written even when empty, as for FaceSad, which
        // leaves on exit time alone.
        return "\n" + string.Join(",\n", list.Select(t =>
            indent + "{\"to\": " + Str(t.To) + ", \"duration\": " + F(t.Duration)
            + (t.ExitTime is { } e ? ", \"exitTime\": " + F(e) : "")
            + (t.ToSelf ? ", \"toSelf\": true" : "")
            + ", \"conditions\": [" + string.Join(", ", t.Conditions.Select(c =>
                "{\"parameter\": " + Str(c.Parameter) + ", \"mode\": " + Str(c.Mode) + (c.Threshold != 0 ? ", \"threshold\": " + F(c.Threshold) : "") + "}")) + "]}")) + "\n" + indent[..^2];
    }
}
