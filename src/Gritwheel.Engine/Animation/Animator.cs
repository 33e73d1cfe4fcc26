/*
 * Runs a layered state machine over animation clips and writes the resulting pose to bone
 * transforms. AnimatorSystem steps the registered animators once per Animate call; each step
 * advances every layer's time, fires clip events, takes transitions, blends the pose and finally
 * bends limbs toward IK goals. Binding turns parameter names and bone paths into array indices,
 * and it happens lazily whenever the controller reference differs from the bound one. Event
 * handlers run in the middle of a step and may destroy the animator, so the code checks for that
 * before going on.
 */
namespace Gritwheel.Engine;

/// <summary>
/// The numeric order matters: values index the four slots of _ik, and RunIK treats 0 and 1 as legs.
/// </summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>What a state machine layer is playing: name, tag, time and loop.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null in a default instance, which the layer queries return for a bad layer index or when no
    /// state is playing; names then read as "" and hashes as 0.
    /// </summary>
    private readonly AnimatorState? _state;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed, bool loop)
    { _state = state; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop; }

    public string name => _state?.name ?? "";
    public string tag => _state?.tag ?? "";
    public bool IsName(string n) => _state != null && _state.name == n;
    public bool IsTag(string t) => _state != null && _state.tag == t;
    public int shortNameHash => _state == null ? 0 : Animator.StringToHash(_state.name);
    /// <summary>
    /// The layer is not part of the hash, so states with the same name in two layers give the same
    /// value.
    /// </summary>
    public int fullPathHash => shortNameHash;
    public int tagHash => _state == null ? 0 : Animator.StringToHash(_state.tag);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: parameters drive transitions,
/// states pose bones from their clips (cross-fading during transitions), clips call event handlers by
/// name, and an IK pass lets the object's behaviours pin hands and feet. Stepped after Update each frame.
/// </summary>
public sealed class Animator : Component
{
    [SerializeField] private bool _enabled = true;
    public AnimatorController? runtimeAnimatorController;
    public Avatar? avatar;
    public float speed = 1f;
    public bool applyRootMotion;
    /// <summary>Fire clip events (off for previews that must not act).</summary>
    public bool fireEvents = true;

    internal bool _inWorld;

    /// <summary>
    /// Playback of one layer. A non-null next means a fade from current to next is in progress, and
    /// both states keep advancing until it ends.
    /// </summary>
    private sealed class Run
    {
        public AnimatorState? current, next;
        /// <summary>
        /// Time in units of the motion's length, with whole loops kept: 2.25 is a quarter into the
        /// third loop.
        /// </summary>
        public float norm, nextNorm;
        /// <summary>
        /// Set when a state is entered and cleared by its first Advance, so an event lying exactly
        /// on the start time fires once.
        /// </summary>
        public bool fresh, nextFresh;
        public float transTime, transDuration;
        public float weight = 1f;
    }

    private Run[] _runs = Array.Empty<Run>();
    /// <summary>
    /// Compared by reference only, so parameters, layers or clips added to the same controller
    /// after binding need a Rebind to be seen.
    /// </summary>
    private AnimatorController? _boundController;
    private readonly Dictionary<string, int> _paramIndex = new();
    /// <summary>
    /// Ints, bools and triggers share this float storage with floats; bools and triggers are 0 or
    /// 1, and ints are exact up to 16,777,216.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private float[] _dampVelocity = Array.Empty<float>();
    private AnimatorControllerParameterType[] _types = Array.Empty<AnimatorControllerParameterType>();
    /// <summary>
    /// Limits each warning to once per animator. The prefixes "type:" and "bone:" keep those keys
    /// apart from plain parameter names.
    /// </summary>
    private readonly HashSet<string> _warned = new();

    // Bones animated by the controller's clips.
    private readonly Dictionary<string, int> _boneIndex = new();
    /// <summary>
    /// Parallel to the rest, channel, accumulator and final arrays below through the indices in
    /// _boneIndex. A path that was not found keeps its slot as null, so the indices still line up.
    /// </summary>
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    /// <summary>
    /// Whether some clip keys the bone's position or rotation. Only those channels are written
    /// back, so code may move the others freely.
    /// </summary>
    private bool[] _posChannel = Array.Empty<bool>(), _rotChannel = Array.Empty<bool>();
    /// <summary>
    /// The acc arrays hold one layer's weighted sums and are cleared for each layer; the final
    /// arrays carry the result from layer to layer.
    /// </summary>
    private Vector3[] _accPos = Array.Empty<Vector3>(), _finalPos = Array.Empty<Vector3>();
    private Quaternion[] _accRot = Array.Empty<Quaternion>(), _finalRot = Array.Empty<Quaternion>();
    private float[] _accPosW = Array.Empty<float>(), _accRotW = Array.Empty<float>();
    /// <summary>
    /// Indexed by layer, then bone: true where a clip in that layer has a track for the bone, so
    /// upper layers leave other bones alone.
    /// </summary>
    private bool[][] _layerMask = Array.Empty<bool[]>();

    private struct IKGoal { public Vector3 position; public Quaternion rotation; public float posWeight, rotWeight; }
    private readonly IKGoal[] _ik = new IKGoal[4];
    private readonly Dictionary<HumanBodyBones, Transform?> _humanCache = new();
    // Limb bones no clip moves: put back to their rest pose before each IK pass so solutions never pile up.
    private (Transform bone, Quaternion rest)[] _ikRest = Array.Empty<(Transform, Quaternion)>();

    public bool enabled { get => _enabled; set => _enabled = value; }
    public bool isActiveAndEnabled => _enabled && _inWorld;
    public bool isInitialized => _boundController != null;
    public bool isHuman => avatar != null && avatar.isHuman;
    public int layerCount => runtimeAnimatorController?.layers.Count ?? 0;
    public int parameterCount => runtimeAnimatorController?.parameters.Count ?? 0;
    public AnimatorControllerParameter[] parameters => runtimeAnimatorController?.parameters.ToArray() ?? Array.Empty<AnimatorControllerParameter>();

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261;
            // Mixes in whole UTF-16 units rather than bytes, so names beyond ASCII hash
            // differently from a byte-wise FNV-1a.
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // --- parameters ---------------------------------------------------------------------------------

    private int Param(string name, AnimatorControllerParameterType? expect)
    {
        // Lets parameters be set before the first Update. Binding resets values to the
        // controller's defaults, so it must come before the write.
        Bind();
        if (_paramIndex.TryGetValue(name, out int i))
        {
            // Triggers may be read and written as bools without a warning. Other mismatches are
            // only reported: the index is still returned and the access goes ahead.
            if (expect is { } e && _types[i] != e && !(e == AnimatorControllerParameterType.Bool && _types[i] == AnimatorControllerParameterType.Trigger))
            {
                if (_warned.Add("type:" + name)) Log.Warning($"Animator on '{this.name}': parameter '{name}' is a {_types[i]}, not a {e}.");
            }
            return i;
        }
        if (_warned.Add(name)) Log.Warning($"Animator on '{this.name}': parameter '{name}' does not exist.");
        // Setters ignore the call on -1, and getters return 0 or false.
        return -1;
    }

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorControllerParameterType.Float); if (i >= 0) _values[i] = value; }

    /// <summary>Moves the parameter toward <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        // With no damping time or no elapsed time the value is set at once, and the stored
        // velocity is dropped so that a later damped call starts from rest.
        if (dampTime <= 0 || deltaTime <= 0) { _values[i] = value; _dampVelocity[i] = 0; return; }
        // The velocity is kept per parameter between calls, so the motion continues smoothly only
        // when this is called again each frame.
        _values[i] = Mathf.SmoothDamp(_values[i], value, ref _dampVelocity[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) { int i = Param(name, AnimatorControllerParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorControllerParameterType.Int); if (i >= 0) _values[i] = value; }
    /// <summary>
    /// The cast drops any fraction toward zero, so a stored 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) { int i = Param(name, AnimatorControllerParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorControllerParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Param(name, AnimatorControllerParameterType.Bool); return i >= 0 && _values[i] != 0; }
    /// <summary>Raises a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    public bool HasParameter(string name) { Bind(); return _paramIndex.ContainsKey(name); }

    // --- states -------------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Bind();
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)layerIndex >= (uint)_runs.Length) return default;
        var r = _runs[layerIndex];
        return Info(r.current, r.norm);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        Bind();
        if ((uint)layerIndex >= (uint)_runs.Length) return default;
        var r = _runs[layerIndex];
        return Info(r.next, r.nextNorm);
    }

    public bool IsInTransition(int layerIndex) { Bind(); return (uint)layerIndex < (uint)_runs.Length && _runs[layerIndex].next != null; }

    /// <summary>
    /// For a blend tree the length follows the current blend parameter, so it can change from frame
    /// to frame while the state stays the same. State speed is reported separately and not divided
    /// in.
    /// </summary>
    private AnimatorStateInfo Info(AnimatorState? s, float norm) =>
        s == null ? default : new AnimatorStateInfo(s, norm, MotionLength(s.motion), s.speed, s.motion?.isLooping ?? false);

    public float GetLayerWeight(int layer) { Bind(); return (uint)layer < (uint)_runs.Length ? _runs[layer].weight : 0f; }
    /// <summary>
    /// Layer 0 is refused because ApplyPose gives it full weight whatever is stored here. Rebinding
    /// puts the weights back to the controller's defaults.
    /// </summary>
    public void SetLayerWeight(int layer, float w) { Bind(); if ((uint)layer < (uint)_runs.Length && layer > 0) _runs[layer].weight = Mathf.Clamp01(w); }

    /// <summary>Jumps to a state at once (normalised start time; negative keeps the default 0).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        Bind();
        if ((uint)layer >= (uint)_runs.Length) return;
        // The controller cannot be null here: without one, binding leaves _runs empty and the
        // range check has already returned.
        var s = runtimeAnimatorController!.FindState(stateName, layer);
        if (s == null) { Log.Warning($"Animator on '{name}': no state '{stateName}' in layer {layer}."); return; }
        var r = _runs[layer];
        // Clearing next abandons a running fade outright. The bones take the new pose only at the
        // next Update.
        r.current = s; r.next = null;
        r.norm = normalizedTime >= 0 ? normalizedTime : 0f;
        r.fresh = true;
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        Bind();
        if ((uint)layer >= (uint)_runs.Length) return;
        var s = runtimeAnimatorController!.FindState(stateName, layer);
        if (s == null) { Log.Warning($"Animator on '{name}': no state '{stateName}' in layer {layer}."); return; }
        // The fade runs on time scaled by the animator's speed: at speed 2, a fade of 1 second
        // takes half a second. Zero or negative seconds switch at once.
        Begin(_runs[layer], s, seconds, 0f);
    }

    // --- bones and IK -------------------------------------------------------------------------------

    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (avatar == null || !avatar.TryGetPath(bone, out var path)) return null;
        // A cached bone is used only while it is alive; otherwise it is looked up again, so a
        // rebuilt skeleton is found under the same path.
        if (_humanCache.TryGetValue(bone, out var t) && t.IsAlive()) return t;
        t = path.Length == 0 ? transform : transform.Find(path);
        _humanCache[bone] = t;
        return t;
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _ik[(int)goal].position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ik[(int)goal].rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal].posWeight = Mathf.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ik[(int)goal].rotWeight = Mathf.Clamp01(weight);
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ik[(int)goal].posWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ik[(int)goal].rotWeight;

    public Vector3 GetIKPosition(AvatarIKGoal goal)
    {
        var g = _ik[(int)goal];
        // Without a weight the goal is not in force, so the answer is where the bone is now, or
        // the animator's own position if the bone cannot be found. Inside OnAnimatorIK that is the
        // freshly posed position.
        if (g.posWeight > 0) return g.position;
        return GetBoneTransform(EndBone(goal))?.position ?? transform.position;
    }

    public Quaternion GetIKRotation(AvatarIKGoal goal)
    {
        var g = _ik[(int)goal];
        if (g.rotWeight > 0) return g.rotation;
        return GetBoneTransform(EndBone(goal))?.rotation ?? transform.rotation;
    }

    private static HumanBodyBones EndBone(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftHand => HumanBodyBones.LeftHand,
        AvatarIKGoal.RightHand => HumanBodyBones.RightHand,
        AvatarIKGoal.LeftFoot => HumanBodyBones.LeftFoot,
        _ => HumanBodyBones.RightFoot,
    };

    /// <summary>Binds bones and parameters again (after the controller or the bone tree changed).</summary>
    public void Rebind()
    {
        // Makes Bind see a change even when the controller is the same one. Parameters return to
        // their defaults, layers to their default states, and the bones' present pose is taken as
        // the new rest pose.
        _boundController = null;
        _humanCache.Clear();
        Bind();
    }

    private void Bind()
    {
        // Called by every parameter set and get: the check stays apart from the binding, whose lambdas
        // would otherwise allocate their captures on every call.
        if (runtimeAnimatorController != _boundController) BindNow();
    }

    private void BindNow()
    {
        var c = runtimeAnimatorController;
        _boundController = c;
        _paramIndex.Clear();
        // Empty arrays make layer queries return defaults and ApplyPose do nothing.
        if (c == null) { _runs = Array.Empty<Run>(); _bones = Array.Empty<Transform?>(); return; }
        int n = c.parameters.Count;
        _values = new float[n]; _dampVelocity = new float[n]; _types = new AnimatorControllerParameterType[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.parameters[i];
            _paramIndex[p.name] = i;
            _types[i] = p.type;
            _values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
        }
        // A layer's default state may be null here; StepLayer asks for it again on each step.
        _runs = c.layers.Select(l => new Run { current = l.defaultState, fresh = true, weight = l.defaultWeight }).ToArray();

        _boneIndex.Clear();
        var bones = new List<Transform?>();
        var pos = new List<bool>(); var rot = new List<bool>();
        foreach (var clip in c.animationClips)
            foreach (var tr in clip.tracks)
            {
                // Clips that share a path share one bone index, which is what lets their poses be
                // summed during a blend.
                if (!_boneIndex.TryGetValue(tr.path, out int bi))
                {
                    bi = bones.Count;
                    _boneIndex[tr.path] = bi;
                    bones.Add(tr.path.Length == 0 ? transform : transform.Find(tr.path));
                    pos.Add(false); rot.Add(false);
                }
                // One clip with keys is enough to mark the channel. Clips without them then
                // contribute the rest pose instead of leaving the bone where another clip put it.
                pos[bi] |= tr.positions.Length > 0;
                rot[bi] |= tr.rotations.Length > 0;
            }
        _bones = bones.ToArray();
        _posChannel = pos.ToArray(); _rotChannel = rot.ToArray();
        int b = _bones.Length;
        // The rest pose is whatever pose the bones have at the moment of binding; missing bones
        // get neutral fillers that are never written out.
        _restPos = _bones.Select(t => t?.localPosition ?? Vector3.Zero).ToArray();
        _restRot = _bones.Select(t => t?.localRotation ?? Quaternion.Identity).ToArray();
        _accPos = new Vector3[b]; _accRot = new Quaternion[b]; _accPosW = new float[b]; _accRotW = new float[b];
        _finalPos = new Vector3[b]; _finalRot = new Quaternion[b];
        // Relies on animationClips listing every clip the layers' states use, since a path missing
        // from _boneIndex would throw here.
        _layerMask = c.layers.Select(l =>
        {
            var mask = new bool[b];
            foreach (var s in l.states)
                foreach (var clip in AnimatorController.Clips(s.motion))
                    foreach (var tr in clip.tracks) mask[_boneIndex[tr.path]] = true;
            return mask;
        }).ToArray();
        foreach (var (path, i) in _boneIndex)
            if (_bones[i] == null && _warned.Add("bone:" + path)) Log.Warning($"Animator on '{name}': no bone at '{path}'.");
        var ikRest = new List<(Transform, Quaternion)>();
        if (avatar != null)
            for (int g = 0; g < 4; g++)
            {
                var (u, l, e) = Chain((AvatarIKGoal)g);
                foreach (var hb in new[] { u, l, e })
                {
                    var t = GetBoneTransform(hb);
                    // A bone whose rotation a clip drives is skipped because ApplyPose overwrites
                    // it on each step anyway. A bone with only position keys is still recorded.
                    if (t == null || _bones.Contains(t) && _rotChannel[Array.IndexOf(_bones, t)]) continue;
                    ikRest.Add((t, t.localRotation));
                }
            }
        _ikRest = ikRest.ToArray();
    }

    // --- stepping -----------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (also what the engine does each frame).</summary>
    public void Update(float deltaTime)
    {
        // A direct call does not look at enabled or at activity, and for an animator that is also
        // ticked it adds to that frame's own step.
        if (runtimeAnimatorController == null) return;
        Bind();
        float dt = deltaTime * speed;
        for (int li = 0; li < _runs.Length; li++) StepLayer(li, dt);
        // Event handlers called from StepLayer may have destroyed or detached this component, so
        // its bones must not be touched after that.
        if (_destroyed || !IsAttached) return;
        // The pose must be written before IK, which reads the posed bones and bends the limbs from
        // there.
        ApplyPose();
        RunIK();
    }

    internal void Tick()
    {
        if (!_enabled || !_inWorld) return;
        Update(Time.deltaTime);
    }

    private void StepLayer(int li, float dt)
    {
        var r = _runs[li];
        var layer = _boundController!.layers[li];
        // Picks up a default state assigned after binding; a layer that still has none stays idle.
        if (r.current == null) { r.current = layer.defaultState; r.fresh = true; if (r.current == null) return; }

        Advance(r.current, ref r.norm, ref r.fresh, dt);
        if (r.next != null)
        {
            Advance(r.next, ref r.nextNorm, ref r.nextFresh, dt);
            r.transTime += dt;
            // Finishing before the transitions are tested lets the state just reached take one of
            // its own transitions in this same step.
            if (r.transTime >= r.transDuration) Finish(r);
        }

        // Any-state transitions may cut in at any time; a state's own only when not already fading.
        foreach (var t in layer.anyStateTransitions)
        {
            // During a fade the layer counts as being in the state it is heading for.
            var target = r.next ?? r.current;
            // Without this, an any-state transition on a bool that stays true would restart its
            // own destination on every step.
            if (t.destinationState == target && !t.canTransitionToSelf) continue;
            // The first transition that holds wins, so list order is priority, and a layer takes
            // at most one per step. Exit time is measured on the outgoing state even during a
            // fade.
            if (Holds(t, r.current, r.norm)) { Take(r, t); return; }
        }
        if (r.next != null) return;
        foreach (var t in r.current.transitions)
            if (Holds(t, r.current, r.norm)) { Take(r, t); return; }
    }

    private bool Holds(AnimatorStateTransition t, AnimatorState source, float norm)
    {
        if (t.hasExitTime)
        {
            bool loops = source.motion?.isLooping ?? false;
            // On a looping motion an exit time below 1 is tested within the current loop: at 2.9
            // the reached time is 0.9, which passes 0.8. An exit time of 1 or more is tested
            // against the total, so 3.5 must wait for the fourth loop.
            float reached = t.exitTime < 1f && loops ? norm - MathF.Floor(norm) : norm;
            if (reached < t.exitTime) return false;
        }
        // A transition with neither conditions nor an exit time never holds.
        if (t.conditions.Count == 0) return t.hasExitTime;
        foreach (var c in t.conditions)
        {
            // An unknown parameter blocks the transition, without a warning.
            if (!_paramIndex.TryGetValue(c.parameter, out int i)) return false;
            float v = _values[i];
            // Equals and its opposite compare floats exactly, which suits whole numbers better
            // than damped or computed values.
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Values are shared between layers, which step in order, so a trigger used up by layer 0
    /// already reads as unset when layer 1 is tested in the same step.
    /// </summary>
    private void Take(Run r, AnimatorStateTransition t)
    {
        // A transition uses up the triggers it tested.
        foreach (var c in t.conditions)
            if (_paramIndex.TryGetValue(c.parameter, out int i) && _types[i] == AnimatorControllerParameterType.Trigger) _values[i] = 0;
        // A duration that is not fixed is a fraction of the outgoing motion's length: 0.25 of a
        // 2-second clip fades for 0.5 seconds.
        float seconds = t.hasFixedDuration ? t.duration : t.duration * MotionLength(r.current?.motion);
        Begin(r, t.destinationState, seconds, t.offset);
    }

    private void Begin(Run r, AnimatorState dest, float seconds, float offset)
    {
        if (r.next != null) Finish(r); // an interruption starts from where the fade was heading
        // With no duration, or nothing to fade from, the switch is immediate and no fade is
        // recorded.
        if (seconds <= 0f || r.current == null)
        {
            r.current = dest; r.norm = offset; r.fresh = true; r.next = null;
            return;
        }
        r.next = dest; r.nextNorm = offset; r.nextFresh = true;
        r.transTime = 0; r.transDuration = seconds;
    }

    /// <summary>
    /// Carries over the time and the fresh flag, so the incoming state plays on rather than
    /// restarting. Callers make sure next is set.
    /// </summary>
    private static void Finish(Run r)
    {
        r.current = r.next; r.norm = r.nextNorm; r.fresh = r.nextFresh;
        r.next = null; r.transTime = 0;
    }

    /// <summary>
    /// A state without a motion counts as one second long, so its time still advances and exit
    /// times can be reached.
    /// </summary>
    private float MotionLength(Motion? m) => m switch
    {
        BlendTree bt => bt.LengthFor(BlendValue(bt)),
        null => 1f,
        _ => m.length,
    };

    private float BlendValue(BlendTree bt) => _paramIndex.TryGetValue(bt.blendParameter, out int i) ? _values[i] : 0f;

    private void Advance(AnimatorState s, ref float norm, ref bool fresh, float dt)
    {
        float sp = s.speed;
        if (s.speedParameter.Length > 0 && _paramIndex.TryGetValue(s.speedParameter, out int pi)) sp *= _values[pi];
        float len = MotionLength(s.motion);
        float prev = norm;
        // Half a second at state speed 2 on a 4-second motion adds 0.25. The lower bound on the
        // length avoids dividing by zero, and a negative speed moves the time backwards.
        norm += dt * sp / Math.Max(1e-4f, len);
        if (fireEvents && s.motion != null) FireEvents(s.motion, prev, norm, fresh);
        fresh = false;
    }

    private void FireEvents(Motion m, float prevNorm, float norm, bool fromStart)
    {
        var clip = m as AnimationClip;
        if (m is BlendTree bt)
        {
            // Events come from the strongest child only, so a blend never fires a moment twice.
            Span<float> w = stackalloc float[bt.children.Count];
            bt.ComputeWeights(BlendValue(bt), w);
            int best = -1;
            // On equal weights the child with the lower threshold wins, because only a strictly
            // greater weight replaces it.
            for (int i = 0; i < w.Length; i++) if (best < 0 || w[i] > w[best]) best = i;
            // A nested blend tree as the strongest child yields null here, so no events fire for
            // it.
            clip = best >= 0 ? bt.children[best].motion as AnimationClip : null;
        }
        // Time that stands still or runs backwards fires nothing, except on a state's first step,
        // where an event exactly at the start may still be due.
        if (clip == null || clip.events.Count == 0 || norm <= prevNorm && !fromStart) return;
        var events = clip.eventList;
        float len = clip.length;
        float a = prevNorm * len, b = norm * len;
        if (clip.isLooping)
        {
            int k0 = (int)MathF.Floor(a / len), k1 = (int)MathF.Floor(b / len);
            // Each loop touched by the step is checked with the events shifted to it. With a
            // length of 2 and a step from 1.5 to 2.5, k runs from 0 to 1, and an event at 0.3
            // fires at 2.3.
            for (int k = k0; k <= k1; k++)
                for (int ei = 0; ei < events.Count; ei++)
                {
                    var e = events[ei];
                    float at = e.time + k * len;
                    // The start is excluded and the end included, so an event lying on the border
                    // between two steps fires in just one of them.
                    if (at > a && at <= b || fromStart && at == a) Fire(e);
                    if (_destroyed) return;
                }
        }
        else
        {
            for (int ei = 0; ei < events.Count; ei++)
            {
                var e = events[ei];
                // An event placed after the end of a non-looping clip is pulled back to the end,
                // so it still fires: time 3 in a 2-second clip fires at 2.
                float at = Math.Min(e.time, len);
                if (at > a && at <= b || fromStart && at == a) Fire(e);
                if (_destroyed) return;
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        // Checked for each event because an earlier handler in the same step may have detached the
        // component.
        if (e.functionName.Length == 0 || !IsAttached) return;
        gameObject.SendMessage(e.functionName, e.parameter, false);
    }

    private void ApplyPose()
    {
        int n = _bones.Length;
        if (n == 0) return;
        for (int li = 0; li < _runs.Length; li++)
        {
            var r = _runs[li];
            if (r.current == null) continue;
            // Each layer starts from empty sums, since its result is combined with the lower
            // layers only through the final arrays.
            Array.Clear(_accPosW); Array.Clear(_accRotW);
            Array.Clear(_accPos); Array.Clear(_accRot);
            // Share of the incoming state, rising linearly from 0 to 1; the outgoing state gets
            // the remainder.
            float t = r.next != null && r.transDuration > 0 ? Mathf.Clamp01(r.transTime / r.transDuration) : 0f;
            Accumulate(r.current.motion, r.norm, 1f - t);
            if (r.next != null) Accumulate(r.next.motion, r.nextNorm, t);
            var mask = _layerMask[li];
            float lw = li == 0 ? 1f : r.weight;
            for (int b = 0; b < n; b++)
            {
                Vector3 p; Quaternion q;
                // Bones a motion leaves out fall back to their rest pose for the missing weight.
                float pw = _accPosW[b], rw = _accRotW[b];
                // If only the incoming clip keys this bone and the fade is at 0.25, the sum holds
                // weight 0.25 and the rest pose supplies the other 0.75.
                p = _accPos[b] + _restPos[b] * Math.Max(0f, 1f - pw);
                var rest = _restRot[b];
                var acc = _accRot[b];
                if (rw < 1f) acc = AddAligned(acc, rest, 1f - rw);
                // A sum close to zero has no usable direction and would not normalise, so the rest
                // rotation stands in.
                q = acc.LengthSquared() > 1e-12f ? Quaternion.Normalize(acc) : rest;
                // The base layer sets every bone, including those it does not animate, so upper
                // layers always have a pose to blend from.
                if (li == 0) { _finalPos[b] = p; _finalRot[b] = q; }
                else if (mask[b] && lw > 0) { _finalPos[b] = Vector3.Lerp(_finalPos[b], p, lw); _finalRot[b] = Quaternion.Slerp(_finalRot[b], q, lw); }
            }
        }
        for (int b = 0; b < n; b++)
        {
            var t = _bones[b];
            // Bones may be missing since binding or destroyed later; their slots are passed over.
            if (t == null || t._destroyed) continue;
            if (_posChannel[b]) t.localPosition = _finalPos[b];
            if (_rotChannel[b]) t.localRotation = _finalRot[b];
        }
    }

    private static Quaternion AddAligned(Quaternion acc, Quaternion q, float w)
    {
        // A quaternion and its negative are the same rotation. Adding (0,0,0,1) and (0,0,0,-1) at
        // half weight each would cancel to zero; flipping the second gives (0,0,0,1). The sum is
        // not of unit length, so ApplyPose normalises it at the end.
        if (Quaternion.Dot(acc, q) < 0) q = Quaternion.Negate(q);
        return new Quaternion(acc.X + q.X * w, acc.Y + q.Y * w, acc.Z + q.Z * w, acc.W + q.W * w);
    }

    private void Accumulate(Motion? m, float norm, float weight)
    {
        if (m == null || weight <= 0f) return;
        if (m is BlendTree bt)
        {
            Span<float> w = stackalloc float[bt.children.Count];
            bt.ComputeWeights(BlendValue(bt), w);
            // Children share one normalised time, so clips of different lengths stay in step: at
            // 0.5 each is halfway through, unless its timeScale differs. Nested weights multiply:
            // 0.5 of a child at 0.4 adds 0.2.
            for (int i = 0; i < w.Length; i++)
                if (w[i] > 0) Accumulate(bt.children[i].motion, norm * bt.children[i].timeScale, weight * w[i]);
            return;
        }
        if (m is not AnimationClip clip) return;
        // For a 2-second clip at 2.25 the raw time is 4.5 seconds, which wraps to 0.5 when looping
        // and is clamped to 2 otherwise.
        float time = clip.WrapTime(norm * clip.length);
        foreach (var tr in clip.tracks)
        {
            // Throws for a path that was not there at binding, so adding a track for a new bone
            // calls for Rebind before the next step.
            int b = _boneIndex[tr.path];
            if (tr.positions.Length > 0) { _accPos[b] += AnimationClip.SamplePosition(tr, time) * weight; _accPosW[b] += weight; }
            if (tr.rotations.Length > 0) { _accRot[b] = AddAligned(_accRot[b], AnimationClip.SampleRotation(tr, time), weight); _accRotW[b] += weight; }
        }
    }

    private void RunIK()
    {
        // Only the first layer's flag is read, and it decides for the whole animator.
        if (_boundController == null || !_boundController.layers[0].iKPass) return;
        // Weights last for one pass and must be set again in each OnAnimatorIK; one set earlier,
        // in Update for example, is wiped here. Goal positions and rotations are kept.
        for (int i = 0; i < 4; i++) { _ik[i].posWeight = 0; _ik[i].rotWeight = 0; }
        foreach (var (bone, rest) in _ikRest) if (!bone._destroyed) bone.localRotation = rest;
        bool any = false;
        var comps = gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._info.AnimatorIK || !b.isActiveAndEnabled) continue;
            any = true;
            GameLoop.Guard(b, "OnAnimatorIK", static x => x.OnAnimatorIK(0));
        }
        // When no behaviour took part the weights are still zero, so there is nothing to solve.
        if (!any || avatar == null) return;
        for (int g = 0; g < 4; g++)
        {
            var goal = _ik[g];
            if (goal.posWeight <= 0 && goal.rotWeight <= 0) continue;
            var (upper, lower, end) = Chain((AvatarIKGoal)g);
            var u = GetBoneTransform(upper); var l = GetBoneTransform(lower); var e = GetBoneTransform(end);
            if (u == null || l == null || e == null) continue;
            // Solving turns the upper bones and carries the hand or foot along, so its posed world
            // rotation is saved first and put back afterwards, blended toward the goal if a
            // rotation weight is set.
            var endRot = e.rotation;
            if (goal.posWeight > 0)
            {
                // The weight moves the target rather than the solved angles: at 0.5 the limb
                // reaches for the midpoint between its posed position and the goal.
                var target = Vector3.Lerp(e.position, goal.position, goal.posWeight);
                bool leg = g <= 1;
                // Knees bend forward, elbows back and out, when the limb is straight and gives no hint.
                var hint = leg ? transform.forward : -transform.forward - transform.up * 0.3f;
                TwoBoneIK.Solve(u, l, e, target, hint);
            }
            e.rotation = goal.rotWeight > 0 ? Quaternion.Slerp(endRot, goal.rotation, goal.rotWeight) : endRot;
        }
    }

    /// <summary>
    /// Bones in the order upper, lower, end, which both BindNow and RunIK rely on when unpacking.
    /// </summary>
    private static (HumanBodyBones, HumanBodyBones, HumanBodyBones) Chain(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftHand => (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
        AvatarIKGoal.RightHand => (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
        AvatarIKGoal.LeftFoot => (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
        _ => (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
    };

    // --- engine hooks -------------------------------------------------------------------------------

    internal override void OnActiveChanged(bool active)
    {
        _inWorld = active;
        // Registration follows activity in the world, not the enabled flag; a disabled animator
        // stays listed and Tick returns early for it.
        if (active) AnimatorSystem.Register(this); else AnimatorSystem.Unregister(this);
    }

    internal override void OnRemoved() { _inWorld = false; AnimatorSystem.Unregister(this); }
}

/// <summary>Steps every active animator once a frame, after Update and routines.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    /// <summary>
    /// Shared by the static Register and Unregister calls, and holds each animator at most once.
    /// </summary>
    private static readonly List<Animator> _animators = new();
    private static bool _hooked;
    private Animator[] _snapshot = Array.Empty<Animator>();

    internal static void Register(Animator a)
    {
        if (!_hooked) { _hooked = true; GameLoop.GetSystem<AnimatorSystem>(); }
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal static void Unregister(Animator a) => _animators.Remove(a);

    public override void Animate()
    {
        // Stepping can run handlers that register or remove animators, which would break a loop
        // over the live list. The copy is reallocated only when the count changes, and an animator
        // added during the pass is first stepped on the next one.
        if (_snapshot.Length != _animators.Count) _snapshot = new Animator[_animators.Count];
        _animators.CopyTo(_snapshot);
        // An animator destroyed earlier in this pass is still in the copy, so it is skipped here;
        // one merely deactivated is stopped by the check in Tick.
        foreach (var a in _snapshot)
            if (!a._destroyed) GameLoop.Guard(a, "Animator", static x => x.Tick());
    }

    public override void Reset() => _animators.Clear();
}
