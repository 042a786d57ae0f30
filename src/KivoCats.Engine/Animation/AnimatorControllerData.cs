namespace KivoCats.Engine.Animation;

/// <summary>
/// A state machine for one track of a skeleton, as read from its file: parameters, states with their transitions,
/// the transitions that leave any state, and the state it starts in. Shared by every animator made from it and
/// never changed after loading.
/// </summary>
public sealed class AnimatorControllerData
{
    private readonly Dictionary<string, int> parameterIndex = new();
    private readonly Dictionary<string, int> stateIndex = new();

    public AnimatorControllerData(string name, int track, AnimatorParameter[] parameters, AnimatorStateData[] states,
        AnimatorTransition[] anyState, int defaultState)
    {
        Name = name;
        Track = track;
        Parameters = parameters;
        States = states;
        AnyState = anyState;
        DefaultState = defaultState;
        for (var i = 0; i < parameters.Length; i++)
        {
            parameterIndex[parameters[i].Name] = i;
        }
        for (var i = 0; i < states.Length; i++)
        {
            stateIndex[states[i].Name] = i;
        }
    }

    public string Name { get; }

    /// <summary>The track of the animation state its states play on.</summary>
    public int Track { get; }

    public AnimatorParameter[] Parameters { get; }

    public AnimatorStateData[] States { get; }

    /// <summary>Tried before the current state's own transitions, from whatever state is current.</summary>
    public AnimatorTransition[] AnyState { get; }

    public int DefaultState { get; }

    public int FindParameter(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public int FindState(string name) => stateIndex.TryGetValue(name, out var i) ? i : -1;
}
