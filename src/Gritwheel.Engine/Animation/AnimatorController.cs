namespace Gritwheel.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>A move from one state to another when every condition holds (and, with an exit time, once the source reaches it).</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destinationState = null!;
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state; below 1 it applies on every loop.</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length: seconds when <see cref="hasFixedDuration"/>, else a fraction of the source's length.</summary>
    public float duration = 0.15f;
    public bool hasFixedDuration = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>For transitions from any state: may restart the state already playing.</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorStateTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorStateTransition Greater(string parameter, float v) => When(AnimatorConditionMode.Greater, parameter, v);
    public AnimatorStateTransition Less(string parameter, float v) => When(AnimatorConditionMode.Less, parameter, v);

    public AnimatorStateTransition ExitTime(float normalized) { hasExitTime = true; exitTime = normalized; return this; }
    public AnimatorStateTransition Duration(float seconds) { duration = seconds; hasFixedDuration = true; return this; }
}

public sealed class AnimatorState
{
    public string name = "";
    public string tag = "";
    public Motion? motion;
    public float speed = 1f;
    /// <summary>Float parameter multiplying the speed, or empty.</summary>
    public string speedParameter = "";
    public List<AnimatorStateTransition> transitions = new();
    internal int index;

    public int nameHash => Animator.StringToHash(name);

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>Back to <paramref name="destination"/> once this state has played through once.</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState destination, float exitTime = 1f, float duration = 0.15f) =>
        AddTransition(destination).ExitTime(exitTime).Duration(duration);
}

public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public float defaultWeight = 1f;
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;
    /// <summary>Ask the object's behaviours for IK goals after this layer is posed.</summary>
    public bool iKPass = true;
}

/// <summary>A state machine made in code: parameters, layers of states with tags and motions, transitions.</summary>
public sealed class AnimatorController : Object
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new() { new AnimatorControllerLayer() };

    public AnimatorController() { name = "AnimatorController"; }
    public AnimatorController(string name) { this.name = name; }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        parameters.RemoveAll(p => p.name == name);
        parameters.Add(new AnimatorControllerParameter
        {
            name = name, type = type, defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0,
        });
        return this;
    }

    public AnimatorState AddState(string name, Motion? motion, string tag = "", int layer = 0)
    {
        var l = layers[layer];
        var s = new AnimatorState { name = name, motion = motion, tag = tag, index = l.states.Count };
        l.states.Add(s);
        l.defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, int layer = 0)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        layers[layer].anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorControllerLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorControllerLayer { name = name, defaultWeight = weight, iKPass = false };
        layers.Add(l);
        return l;
    }

    public AnimatorState? FindState(string name, int layer = 0) => layers[layer].states.FirstOrDefault(s => s.name == name);

    /// <summary>Every clip any state can play (to bind bones once).</summary>
    public IEnumerable<AnimationClip> animationClips
    {
        get
        {
            var seen = new HashSet<AnimationClip>();
            foreach (var l in layers)
                foreach (var s in l.states)
                    foreach (var c in Clips(s.motion))
                        if (seen.Add(c)) yield return c;
        }
    }

    internal static IEnumerable<AnimationClip> Clips(Motion? m)
    {
        if (m is AnimationClip c) yield return c;
        else if (m is BlendTree bt)
            foreach (var ch in bt.children)
                foreach (var cc in Clips(ch.motion)) yield return cc;
    }
}
