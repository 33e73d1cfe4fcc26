/*
 * Keeps each object's pose relative to its parent and works out the world pose when it is asked
 * for. The local fields are the truth; world position, rotation and matrix are caches. A change of
 * pose or parent ends in Invalidate, which marks this transform and everything below it as stale,
 * and the next read brings stale parents up to date from the top down before this one. World
 * setters go the other way, converting the value into the parent's space and storing it as local.
 * Changing the parent also passes on the new parent's scene and refreshes the active state.
 */
using System.Collections;

namespace Gritwheel.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale in a hierarchy of ordered children.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Code that writes the local fields directly must call Invalidate afterwards, or this
    /// transform and its children keep serving the old world pose.
    /// </summary>
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.Identity;
    internal Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Must agree with the parent's _children: a change to one side needs the matching change to
    /// the other.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    // World pose cache, invalidated down the hierarchy on change.
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Separate from _worldDirty because position and rotation can be brought up to date without
    /// building the matrix.
    /// </summary>
    private bool _matrixDirty = true;

    /// <summary>Bumped on every change of this transform's world pose, its own or a parent's.</summary>
    public int changeStamp { get; private set; }
    /// <summary>
    /// Set by a change to this transform itself, not by a parent's move, and nothing in this class
    /// sets it back to false. Compare changeStamp to notice parents too.
    /// </summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Goes over a copy, so a loop may reparent or reorder the children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // --- local pose -----------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalised on every write, so that repeated small turns don't let rounding errors build
        // up into a skewed rotation.
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    // --- world pose -----------------------------------------------------------------------------

    public Vector3 position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            // Stored relative to the parent: under an unrotated parent at (10,0,0) with scale 2,
            // world (12,0,0) becomes local (1,0,0).
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Undoes the product used when reading, which is parent times local. With a parent
            // turned 90° about Y, the same world rotation is stored as the identity.
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            Invalidate();
        }
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// <summary>The product of the scales up the parents, walked in a loop: a chain of any depth cannot overflow the stack.</summary>
    public Vector3 lossyScale
    {
        get
        {
            // A product per axis that takes no account of rotations between the levels, so it is
            // only approximate for a turned child of an unevenly scaled parent.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// The three axes are +Z, +X and +Y turned by the world rotation. Setting one replaces the
    /// whole rotation, not just that axis.
    /// </summary>
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitY, value); }

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!MatrixStale) return _localToWorld;
            if (_parent == null || !_parent.MatrixStale)
            {
                UpdateMatrix();
                return _localToWorld;
            }
            // Stale parents first, from the highest down, in a loop rather than a recursion.
            var chain = Chain;
            // The scratch list may already hold an outer walk, since UpdateWorld can reach this
            // getter through TransformPoint. Each walk therefore uses only the entries from its
            // own start and removes just those.
            int from = chain.Count;
            // Collected from this one upwards, then worked through backwards: for a stale root,
            // arm and hand the list is hand, arm, root, and root is computed first.
            for (var t = this; t != null && t.MatrixStale; t = t._parent) chain.Add(t);
            for (int i = chain.Count - 1; i >= from; i--) chain[i].UpdateMatrix();
            chain.RemoveRange(from, chain.Count - from);
            return _localToWorld;
        }
    }

    private bool MatrixStale => _matrixDirty || _worldDirty;

    /// <summary>With the parent's matrix up to date.</summary>
    private void UpdateMatrix()
    {
        // Vectors stand on the left, so the order reads left to right: scale, rotate, translate,
        // then the parent's matrix. A child at (1,0,0) under a parent at (10,0,0) with scale 2
        // ends up at (12,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = _parent == null ? local : local * _parent._localToWorld;
        _matrixDirty = false;
    }

    // Scratch for the walks up the parents; the engine's objects live on one thread, but tests may run on several.
    [ThreadStatic] private static List<Transform>? _chain;
    private static List<Transform> Chain => _chain ??= new List<Transform>(16);

    /// <summary>
    /// A matrix with no inverse, such as one with a scale of 0 on an axis, gives the identity, so
    /// inverse conversions then return their input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // MarkDirty reaches all descendants, so a parent that is up to date has no stale parent
        // above it and checking one level is enough.
        if (_parent == null || !_parent._worldDirty)
        {
            UpdateWorldFromParent();
            return;
        }
        var chain = Chain;
        int from = chain.Count;
        for (var t = this; t != null && t._worldDirty; t = t._parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= from; i--) chain[i].UpdateWorldFromParent();
        chain.RemoveRange(from, chain.Count - from);
    }

    /// <summary>With the parent's world pose up to date.</summary>
    private void UpdateWorldFromParent()
    {
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent's scale affects the position through TransformPoint, but rotation is
            // combined from rotations alone.
            _worldPosition = _parent.TransformPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldDirty = false;
    }

    internal void Invalidate()
    {
        hasChanged = true;
        MarkDirty();
    }

    /// <summary>
    /// Goes down even through transforms that are already stale, because changeStamp and
    /// OnPoseChanged must register every change. The cost of a move therefore grows with the number
    /// of descendants.
    /// </summary>
    private void MarkDirty()
    {
        _worldDirty = true;
        _matrixDirty = true;
        changeStamp++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        OnPoseChanged();
    }

    /// <summary>For specialised transforms that cache layout.</summary>
    protected virtual void OnPoseChanged() { }

    // --- conversions ----------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p)
    {
        // A root with unit scale needs no matrix: turning and shifting the point gives the same
        // result.
        if (_parent == null && _localScale == Vector3.One) return _localPosition + Vector3.Transform(p, _localRotation);
        return Vector3.Transform(p, localToWorldMatrix);
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions are only rotated and keep their length, while TransformVector applies scale as
    /// well. With no rotation and scale 2, (1,0,0) stays (1,0,0) here and becomes (2,0,0) there.
    /// Neither adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // --- movement -------------------------------------------------------------------------------

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = _localRotation * Quat.AngleAxis(degrees, axis);
        else rotation = Quat.AngleAxis(degrees, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the transform by the same amount, so it
        // keeps facing the point as before. If it sits on the point, only its rotation changes.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 0.00001 units there is no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() > 1e-10f) rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    // --- hierarchy ------------------------------------------------------------------------------

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, so the place among the siblings is kept.
        if (newParent == _parent) return;
        // IsChildOf also counts the transform itself, so this refuses self-parenting as well as
        // loops, on which the walks up the parents would never end.
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot make '{name}' a child of its own descendant '{newParent.name}'.");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before relinking, as these getters depend on the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            // Fields are written directly so that the single Invalidate below covers the whole
            // change. Without worldPositionStays the local values stay as they are, and the object
            // moves with its new parent.
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                // A world scale of 2 under a parent scale of 4 is stored as 0.5.
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        Invalidate();

        // Only a new parent brings its scene along: a detached object stays in the scene it was
        // in, and templates are left out.
        var go = gameObject;
        if (newParent != null && !go._isTemplate && newParent.gameObject._scene != go._scene)
            go.SetSceneRecursive(newParent.gameObject._scene);
        go.RefreshActive();
        OnParentChanged();
    }

    /// <summary>
    /// Returns the undivided value for a parent scale near 0, instead of infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>For specialised transforms that depend on their parent's size.</summary>
    protected virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal: with 4 children, asking for index 10 gives index
        // 3.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        var list = _parent._children;
        // Already last (a child just added): no search through its many brothers.
        if (list.Count > 0 && list[^1] == this) return;
        SetSiblingIndex(list.Count);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of child names ("a/b"), active or not.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first child of that name and doesn't go back: if two children are called
            // "a" and only the second has a "b", "a/b" finds nothing. Empty parts are skipped, so
            // "a//b" equals "a/b".
            foreach (var c in t._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Works on a copy, because SetParent removes each child from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Takes hierarchy and pose from the transform this one replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Takes the old transform's slot in the parent's list, so the sibling order is unchanged.
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
        Invalidate();
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        // Copies the pose only; parent and children are not linked here.
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        Invalidate();
    }
}
