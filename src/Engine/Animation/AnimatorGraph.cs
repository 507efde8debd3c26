/*
 * Turns a controller's names into array indexes, so that Animator can keep parameter values in a
 * plain double array and follow transitions without looking up names. Compile reads parameters,
 * then states, then transitions; the last pass resolves names through the dictionaries the first
 * two fill, so it must stay last. The first wrong entry throws, so a caller gets a complete graph
 * or none. AnimatorController.Validate runs it just for these checks, while Animator keeps the
 * result.
 */
using System.Globalization;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// A controller checked and resolved to indexes: states, parameters by name and by hash, transitions
/// from any state and from each state in list order. Building it is how a controller is validated.
/// </summary>
internal sealed class AnimatorGraph
{
    private AnimatorGraph(AnimatorController controller)
    {
        Controller = controller;
    }

    public AnimatorController Controller { get; }

    public AnimatorState[] States { get; private set; } = [];

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Run" and "run" are two states.
    /// </summary>
    public Dictionary<string, int> StateByName { get; } = new(StringComparer.Ordinal);

    public int DefaultState { get; private set; }

    public AnimatorParameter[] Parameters { get; private set; } = [];

    public Dictionary<string, int> ParameterByName { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Maps the ids of Animator.StringToHash to the same indexes as ParameterByName, so both kinds
    /// of lookup reach one value slot.
    /// </summary>
    public Dictionary<int, int> ParameterByHash { get; } = [];

    public GraphTransition[] AnyState { get; private set; } = [];

    /// <summary>
    /// Indexed by the source state, with an empty array for a state that has no transitions, so
    /// Animator can index it with any current state.
    /// </summary>
    public GraphTransition[][] FromState { get; private set; } = [];

    /// <summary>Parameter values after a reset: 1 or 0 for flags, the number otherwise.</summary>
    public double[] Defaults { get; private set; } = [];

    /// <summary>The graph, or a <see cref="ContentException"/> naming the controller and the first wrong name.</summary>
    public static AnimatorGraph Compile(AnimatorController controller)
    {
        var graph = new AnimatorGraph(controller);
        graph.ReadParameters();
        graph.ReadStates();
        graph.ReadTransitions();
        return graph;
    }

    private void ReadParameters()
    {
        // The array is a copy, so later changes to the controller's list do not shift indexes; the
        // parameter objects themselves are still shared.
        Parameters = Controller.Parameters.ToArray();
        Defaults = new double[Parameters.Length];
        for (var i = 0; i < Parameters.Length; i++)
        {
            var parameter = Parameters[i] ?? throw Fault($"parameter {i + 1} is empty");
            if (string.IsNullOrEmpty(parameter.Name))
            {
                throw Fault($"parameter {i + 1} has no Name");
            }

            if (!ParameterByName.TryAdd(parameter.Name, i))
            {
                throw Fault($"two parameters are named \"{parameter.Name}\"");
            }

            // Different names can share a 32-bit hash, and a lookup by id could then reach only
            // one of them, so a collision is refused. The failed TryAdd leaves the earlier index
            // in place, which is how the message finds the other name.
            var hash = Animator.StringToHash(parameter.Name);
            if (!ParameterByHash.TryAdd(hash, i))
            {
                throw Fault($"parameters \"{Parameters[ParameterByHash[hash]].Name}\" and \"{parameter.Name}\" have the same id; rename one of them");
            }

            Defaults[i] = DefaultOf(parameter);
        }
    }

    /// <summary>
    /// Float defaults given as double are narrowed to float, so they equal what SetFloat would
    /// store for the same number. For Int, 3.0 passes but 2.5 falls through to the fault, as do
    /// NaN, which never equals itself, and infinity, which exceeds the range test.
    /// </summary>
    private double DefaultOf(AnimatorParameter parameter) => (parameter.Type, parameter.Default) switch
    {
        (_, null) => 0,
        (AnimatorParameterType.Bool or AnimatorParameterType.Trigger, bool flag) => flag ? 1 : 0,
        (AnimatorParameterType.Float, double number) => (float)number,
        (AnimatorParameterType.Float, float number) => number,
        (AnimatorParameterType.Int, double number) when number == Math.Floor(number) && Math.Abs(number) <= int.MaxValue => number,
        (AnimatorParameterType.Int, int number) => number,
        _ => throw Fault($"parameter \"{parameter.Name}\" is {Wording.A(parameter.Type)}, so its Default must be {(parameter.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? "true or false" : parameter.Type == AnimatorParameterType.Int ? "a whole number" : "a number")}"),
    };

    private void ReadStates()
    {
        States = Controller.States.ToArray();
        for (var i = 0; i < States.Length; i++)
        {
            var state = States[i] ?? throw Fault($"state {i + 1} is empty");
            // The any-state word is reserved because ReadTransitions tests From against it first;
            // a state of that name could never be the source of its own transitions.
            if (string.IsNullOrEmpty(state.Name) || state.Name == AnimatorTransition.AnyState)
            {
                throw Fault($"state {i + 1} needs a Name other than \"{AnimatorTransition.AnyState}\"");
            }

            if (!StateByName.TryAdd(state.Name, i))
            {
                throw Fault($"two states are named \"{state.Name}\"");
            }

            // Animator dereferences Clip without a null check and relies on this test. The clip's
            // contents are not examined here; AnimatorController.Validate does that after Compile.
            if (state.Clip is null)
            {
                throw Fault($"state \"{state.Name}\" has no Clip");
            }

            // Speed 0 is accepted. The IsFinite test is needed because NaN < 0 is false and would
            // let NaN through.
            if (!float.IsFinite(state.Speed) || state.Speed < 0)
            {
                throw Fault($"state \"{state.Name}\": Speed must be 0 or more (it is {state.Speed.ToString(CultureInfo.InvariantCulture)})");
            }
        }

        if (string.IsNullOrEmpty(Controller.DefaultState))
        {
            throw Fault("it names no DefaultState");
        }

        // Because this name must resolve, a finished graph has at least one state.
        DefaultState = StateByName.TryGetValue(Controller.DefaultState, out var index)
            ? index
            : throw Fault($"DefaultState \"{Controller.DefaultState}\" is not one of its states ({StateList()})");
    }

    private void ReadTransitions()
    {
        var any = new List<GraphTransition>();
        var from = States.Select(_ => new List<GraphTransition>()).ToArray();
        for (var i = 0; i < Controller.Transitions.Count; i++)
        {
            var transition = Controller.Transitions[i] ?? throw Fault($"transition {i + 1} is empty");
            var what = $"transition {i + 1} (\"{transition.From}\" to \"{transition.To}\")";
            var isAny = transition.From == AnimatorTransition.AnyState;
            // A null From is looked up as an empty string, since a null key would make the
            // dictionary throw its own exception. ReadStates refuses empty names, so the lookup
            // fails and the fault below reports it.
            if (!isAny && !StateByName.ContainsKey(transition.From ?? string.Empty))
            {
                throw Fault($"{what} comes from \"{transition.From}\", which is neither \"{AnimatorTransition.AnyState}\" nor one of its states ({StateList()})");
            }

            if (!StateByName.TryGetValue(transition.To ?? string.Empty, out var to))
            {
                throw Fault($"{what} goes to \"{transition.To}\", which is not one of its states ({StateList()})");
            }

            // ExitTime may exceed 1: with 2.5, a looping clip plays two and a half passes first.
            // Duration 0 makes Animator enter the target at once instead of crossfading.
            if (!float.IsFinite(transition.Duration) || transition.Duration < 0 || !float.IsFinite(transition.ExitTime) || transition.ExitTime < 0)
            {
                throw Fault($"{what}: Duration and ExitTime must be 0 or more");
            }

            // Animator tests conditions with All, which is true for an empty array, so such a
            // transition would be taken on the first check.
            if (transition.Conditions.Count == 0 && !transition.HasExitTime)
            {
                throw Fault($"{what} has neither conditions nor an exit time, so nothing would ever hold it back");
            }

            // ToArray runs ReadCondition now, so a bad condition fails during Compile and not
            // during play. Adding in list order matters, because Animator takes the first
            // transition that holds.
            var compiled = new GraphTransition(transition, to, transition.Conditions.Select((c, k) => ReadCondition(c, $"{what}, condition {k + 1}")).ToArray());
            (isAny ? any : from[StateByName[transition.From!]]).Add(compiled);
        }

        AnyState = any.ToArray();
        FromState = from.Select(list => list.ToArray()).ToArray();
    }

    private GraphCondition ReadCondition(AnimatorCondition? condition, string what)
    {
        if (condition is null)
        {
            throw Fault($"{what} is empty");
        }

        if (!ParameterByName.TryGetValue(condition.Parameter ?? string.Empty, out var index))
        {
            var known = Parameters.Length == 0 ? "it has none" : "it has " + string.Join(", ", Parameters.Select(p => $"\"{p.Name}\""));
            throw Fault($"{what} names the parameter \"{condition.Parameter}\", which does not exist ({known})");
        }

        var type = Parameters[index].Type;
        // Equals and NotEqual fall to the last arm and accept only Int, so Equals on a Float
        // parameter is refused while Greater works on both number types.
        var fits = condition.Mode switch
        {
            AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            _ => type is AnimatorParameterType.Int,
        };
        return fits
            ? new GraphCondition(index, type, condition.Mode, condition.Threshold)
            : throw Fault($"{what}: {condition.Mode} cannot test \"{condition.Parameter}\", which is {Wording.A(type)}");
    }

    private string StateList() => States.Length == 0 ? "it has none" : string.Join(", ", States.Select(s => $"\"{s?.Name}\""));

    private ContentException Fault(string message) => new($"{Controller.Describe()}: {message}");
}
