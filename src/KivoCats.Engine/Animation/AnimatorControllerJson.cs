/*
 * Turns JSON text into ready-made controllers in one pass, with names resolved to array indexes so
 * that an animator never looks up a state or parameter by name while it runs its transitions.
 * Control goes from the file through the controller list to each controller, then to its states,
 * their transitions and the conditions on those. Within a controller the order matters: parameters
 * come first and state names second, because states, transitions and conditions are resolved
 * against those two lists. Faults below the controller loop are thrown and caught in one place,
 * which logs and returns null. No state is kept between calls.
 */
using System.Text.Json;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Animation;

/// <summary>
/// Reads a file of animator controllers for one skeleton and checks every name in it: states, parameters, the
/// animations the states play and the kinds of test each parameter allows. A fault refuses the whole file with a
/// log line that names it, so a cat is never left half wired; the game goes on with its main animation driver.
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>
    /// Catches only failures to get at the file; faults in its content are already logged and
    /// turned into null by Read, so either kind produces one log line.
    /// </summary>
    public static IReadOnlyDictionary<string, AnimatorControllerData>? ReadFile(string path, SkeletonData skeleton)
    {
        try
        {
            return Read(File.ReadAllText(path), skeleton);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Animator controllers " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The keys are controller names, compared case-sensitively. An empty controller list gives an
    /// empty dictionary; null means the text was refused.
    /// </summary>
    public static IReadOnlyDictionary<string, AnimatorControllerData>? Read(string json, SkeletonData skeleton)
    {
        // The exceptions caught below cover the ways the JSON calls fail: malformed text
        // (JsonException), a missing required property (KeyNotFoundException), a value of the
        // wrong kind (InvalidOperationException) and a number that does not fit its type
        // (FormatException, also thrown by the checks here). A new check should throw one of
        // these, or it will escape to the caller.
        try
        {
            using var doc = JsonDocument.Parse(json);
            var all = new Dictionary<string, AnimatorControllerData>();
            foreach (var c in doc.RootElement.GetProperty("controllers").EnumerateArray())
            {
                var controller = Controller(c, skeleton);
                if (!all.TryAdd(controller.Name, controller))
                {
                    throw new FormatException("two controllers named " + controller.Name);
                }
            }
            return all;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("Animator controllers could not be read: " + e.Message);
            return null;
        }
    }

    private static AnimatorControllerData Controller(JsonElement c, SkeletonData skeleton)
    {
        var name = Text(c, "name");
        var track = c.TryGetProperty("track", out var t) ? t.GetInt32() : 0;
        if (track < 0)
        {
            throw new FormatException("controller " + name + " plays on a negative track");
        }
        // A parameter's position in this list is its index in conditions, in variants and in the
        // animator's value array, so the order must be kept.
        var parameters = new List<AnimatorParameter>();
        if (c.TryGetProperty("parameters", out var ps))
        {
            foreach (var p in ps.EnumerateArray())
            {
                var pName = Text(p, "name");
                // With duplicates, conditions would resolve to the first one while
                // AnimatorControllerData's lookup would keep the last, so the game would set a
                // value that no transition tests.
                if (parameters.Exists(x => x.Name == pName))
                {
                    throw new FormatException("controller " + name + " has two parameters named " + pName);
                }
                var type = Text(p, "type") switch
                {
                    "trigger" => AnimatorParameterType.Trigger,
                    "bool" => AnimatorParameterType.Bool,
                    "int" => AnimatorParameterType.Int,
                    "float" => AnimatorParameterType.Float,
                    var other => throw new FormatException("parameter " + pName + " of controller " + name + " has an unknown type " + other),
                };
                // The animator keeps every parameter as a float, so true becomes 1 and false 0;
                // without a default it starts at 0.
                var def = p.TryGetProperty("default", out var d) ? d.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    _ => d.GetSingle(),
                } : 0f;
                parameters.Add(new AnimatorParameter(pName, type, def));
            }
        }
        // States are named before any transition is read, so a transition may lead to a state listed after it.
        var stateElements = c.GetProperty("states").EnumerateArray().ToList();
        var stateNames = new List<string>();
        foreach (var s in stateElements)
        {
            var sName = Text(s, "name");
            if (stateNames.Contains(sName))
            {
                throw new FormatException("controller " + name + " has two states named " + sName);
            }
            stateNames.Add(sName);
        }
        var states = new AnimatorStateData[stateElements.Count];
        for (var i = 0; i < states.Length; i++)
        {
            var s = stateElements[i];
            var where = "state " + stateNames[i] + " of controller " + name;
            var animations = new List<string>();
            // A value that is not a string, such as null, counts as no animation. A single
            // "animation" goes in ahead of the "animations" list: "a" with ["b", "c"] makes "a"
            // variant 0 and "c" variant 2.
            if (s.TryGetProperty("animation", out var a) && a.ValueKind == JsonValueKind.String)
            {
                animations.Add(a.GetString()!);
            }
            if (s.TryGetProperty("animations", out var aa))
            {
                animations.AddRange(aa.EnumerateArray().Select(x => x.GetString()!));
            }
            foreach (var clip in animations)
            {
                if (skeleton.FindAnimation(clip) == null)
                {
                    throw new FormatException(where + " plays an animation the skeleton lacks: " + clip);
                }
            }
            // Stays -1 when no parameter picks, and the animator then plays the first animation.
            // The parameter's value needs no range check here, as the animator clamps it on entry:
            // 5 among three animations plays index 2.
            var variant = -1;
            if (s.TryGetProperty("variant", out var v))
            {
                variant = parameters.FindIndex(x => x.Name == v.GetString());
                if (variant < 0 || parameters[variant].Type != AnimatorParameterType.Int)
                {
                    throw new FormatException(where + " picks its animation by " + v.GetString() + ", which is no int parameter");
                }
            }
            else if (animations.Count > 1)
            {
                throw new FormatException(where + " has several animations and no variant parameter to pick one");
            }
            var speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
            // Written as a negated comparison so that NaN fails too. The infinity test catches
            // oversized numbers, since 1e99 reads as an infinite float. Zero is accepted.
            if (!(speed >= 0f) || float.IsInfinity(speed))
            {
                throw new FormatException(where + " has a speed of " + speed);
            }
            var loop = s.TryGetProperty("loop", out var l) && l.GetBoolean();
            states[i] = new AnimatorStateData(stateNames[i], animations.ToArray(), variant, loop, speed,
                Transitions(s, where, stateNames, parameters));
        }
        // These sit on the controller element itself and follow the same rules as a state's own
        // transitions.
        var anyState = Transitions(c, "any state of controller " + name, stateNames, parameters, "anyState");
        var defaultName = Text(c, "default");
        var defaultState = stateNames.IndexOf(defaultName);
        if (defaultState < 0)
        {
            throw new FormatException("controller " + name + " starts in an unknown state " + defaultName);
        }
        return new AnimatorControllerData(name, track, parameters.ToArray(), states, anyState, defaultState);
    }

    /// <summary>
    /// Keeps the file's order, which is the priority: the animator takes the first transition that
    /// qualifies. A missing list means no transitions.
    /// </summary>
    private static AnimatorTransition[] Transitions(JsonElement owner, string where, List<string> states, List<AnimatorParameter> parameters,
        string key = "transitions")
    {
        if (!owner.TryGetProperty(key, out var list))
        {
            return Array.Empty<AnimatorTransition>();
        }
        var result = new List<AnimatorTransition>();
        foreach (var t in list.EnumerateArray())
        {
            var toName = Text(t, "to");
            var to = states.IndexOf(toName);
            if (to < 0)
            {
                throw new FormatException(where + " leads to an unknown state " + toName);
            }
            var duration = t.TryGetProperty("duration", out var d) ? d.GetSingle() : 0f;
            if (!(duration >= 0f) || float.IsInfinity(duration))
            {
                throw new FormatException(where + " fades for " + duration + " s");
            }
            // Anything but a number counts as no exit time. In a state that plays nothing, the
            // animator compares this with seconds scaled by speed rather than with passes.
            float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out var cs))
            {
                foreach (var c in cs.EnumerateArray())
                {
                    conditions.Add(Condition(c, where, parameters));
                }
            }
            // An empty condition list always holds, so without an exit time the transition would
            // fire on the first update after entering the state.
            if (conditions.Count == 0 && exit == null)
            {
                throw new FormatException(where + " has a transition to " + toName + " with neither a condition nor an exit time");
            }
            // Only has an effect on any-state transitions; the animator ignores it on a state's
            // own.
            var toSelf = t.TryGetProperty("toSelf", out var ts) && ts.GetBoolean();
            result.Add(new AnimatorTransition(to, conditions.ToArray(), exit, duration, toSelf));
        }
        return result.ToArray();
    }

    private static AnimatorCondition Condition(JsonElement c, string where, List<AnimatorParameter> parameters)
    {
        var pName = Text(c, "parameter");
        var index = parameters.FindIndex(x => x.Name == pName);
        if (index < 0)
        {
            throw new FormatException(where + " tests an unknown parameter " + pName);
        }
        var modeName = Text(c, "mode");
        var mode = modeName switch
        {
            "if" => AnimatorConditionMode.If,
            "ifNot" => AnimatorConditionMode.IfNot,
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            "notEqual" => AnimatorConditionMode.NotEqual,
            _ => throw new FormatException(where + " tests " + pName + " with an unknown mode " + modeName),
        };
        var type = parameters[index].Type;
        var flag = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        // Triggers allow only "if", bools "if" and "ifNot", ints the four comparisons, and floats
        // just "greater" and "less", as exact equality is unreliable for them. "equals" on a float
        // is therefore refused.
        var fits = type switch
        {
            AnimatorParameterType.Trigger => mode == AnimatorConditionMode.If,
            AnimatorParameterType.Bool => flag,
            AnimatorParameterType.Int => !flag,
            _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        };
        if (!fits)
        {
            throw new FormatException(where + " tests the " + type.ToString().ToLowerInvariant() + " " + pName + " with " + modeName);
        }
        // Unused by "if" and "ifNot". Comparisons are strict: "greater" with 3 fails at 3 and
        // holds at 4.
        var threshold = c.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f;
        return new AnimatorCondition(index, mode, threshold);
    }

    /// <summary>
    /// A missing key or a non-string value throws from the JSON calls themselves; null and "" reach
    /// the throw here.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.GetProperty(key).GetString() is { Length: > 0 } s ? s : throw new FormatException("an empty " + key);
}
