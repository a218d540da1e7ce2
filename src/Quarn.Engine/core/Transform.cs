/*
 * Keeps one object's local position, rotation and scale plus its links to parent and children, and
 * derives world placement from them on demand. Setters write local values and call MarkDirty,
 * which flags this transform and those below it and then raises Changed; the next matrix read
 * rebuilds the chain upwards from the cached parents. World setters convert into the parent's
 * space and then go through the local setters. SetParent is the full move, with checks, root list
 * and activation, while TakeOver, LinkChild and UnlinkFromParent edit the links directly for
 * component replacement, cloning and other internal callers.
 */
using System.Numerics;

namespace Quarn.Engine.Core;

/// <summary>
/// Placement of a scene object relative to its parent, and the parent/child hierarchy.
/// World values are derived from the chain of parents and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order. A child's _parent and its entry here must change together,
    /// since upward walks use one and downward walks the other.
    /// </summary>
    internal List<Transform> Children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While false, _localToWorld matches the local values and every parent's, so any change above
    /// has to reach this flag.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>Raised after this transform's local placement or parent changed (not for changes above it).</summary>
    public event Action<Transform>? Changed;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    /// <summary>
    /// Hands out the live list: copy it before reparenting or reordering children inside a loop
    /// over it.
    /// </summary>
    public IReadOnlyList<Transform> GetChildren() => Children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            // Runs before MarkDirty, so what a subclass derives from the position is already in
            // place when Changed handlers run.
            OnLocalPositionSet();
            MarkDirty();
        }
    }

    /// <summary>Called when game code placed the transform (rect transforms derive their anchored position here).</summary>
    protected virtual void OnLocalPositionSet() { }

    /// <summary>Places the transform without <see cref="OnLocalPositionSet"/> (for values derived from other ones).</summary>
    protected void SetLocalPositionDerived(Vector3 value)
    {
        // An unchanged value returns early, so recomputing a derived position raises no Changed
        // and invalidates nothing below.
        if (_localPosition == value) return;
        _localPosition = value;
        MarkDirty();
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = MathUtil.NormalizeOrIdentity(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        // Angles are recomputed from the quaternion, so they can differ from those set while
        // meaning the same turn: (100, 0, 0) reads back as about (80, 180, 180).
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = MathUtil.TRS(_localPosition, _localRotation, _localScale);
                // Row vectors apply the left matrix first: local placement, then the parent's. A
                // child at local (1, 0, 0) under a root at (10, 0, 0) with scale 2 lands at (12,
                // 0, 0). Reading the parent's property also refreshes its cache.
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A scale of zero on an axis leaves no inverse; the identity is returned then, and the inverse
    /// methods pass their input through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.rotation));
        set
        {
            // Cleaned before it meets the parent's rotation: an all-zero world rotation means unrotated in the world.
            var world = MathUtil.NormalizeOrIdentity(value);
            // The getter applies local, then parent, so the setter applies world, then the
            // parent's inverse. With a parent yaw of 90, a world yaw of 120 is stored as a local
            // yaw of 30.
            localRotation = _parent is null ? world : Quaternion.Concatenate(world, Quaternion.Inverse(_parent.rotation));
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>The scale in world space, ignoring skew.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward
    {
        get => MathUtil.Forward(rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up => MathUtil.Up(rotation);
    public Vector3 right => MathUtil.Right(rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions only turn, vectors also scale, and points also move. With scale 2 at (10, 0, 0)
    /// and no rotation, (1, 0, 0) stays (1, 0, 0) as a direction, becomes (2, 0, 0) as a vector and
    /// (12, 0, 0) as a point.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Turns by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // Concatenate applies its first argument first: a turn placed before the existing rotation
        // is about the object's own axes, one placed after it about the world's.
        if (relativeToSelf) localRotation = Quaternion.Concatenate(q, _localRotation);
        else rotation = Quaternion.Concatenate(rotation, q);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => rotation = MathUtil.LookRotation(worldPoint - position, worldUp);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change;
    /// without it the local values are kept.
    /// </summary>
    public virtual void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // A loop in the parent chain would make every upward walk endless, so the new parent and
        // all its ancestors are checked before any link changes.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent {name} under its own child");
        var go = gameObject;
        // Active state and world placement both depend on the old parent, so they are read before
        // the links change.
        bool wasActive = go.activeInHierarchy;
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        // With no new parent the flag is compared with itself, so moving to the root passes for
        // templates too.
        if (go.IsTemplate != (newParent?.gameObject.IsTemplate ?? go.IsTemplate))
            throw new InvalidOperationException("templates and scene objects cannot be parented to each other");
        if (_parent is null) go.World.RemoveRoot(go);
        else _parent.Children.Remove(this);
        _parent = newParent;
        if (newParent is not null) newParent.Children.Add(this);
        else if (!go.IsTemplate) go.World.AddRoot(go);

        if (worldPositionStays)
        {
            // The fields are written directly, so OnLocalPositionSet does not run and Changed is
            // raised once, by MarkDirty below, after all three are set.
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Concatenate(wr, Quaternion.Inverse(newParent.rotation)));
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        OnParentChanged();
        bool isActive = go.activeInHierarchy;
        if (wasActive != isActive && !go.IsTemplate) go.World.OnHierarchyActiveChanged(go, isActive);
    }

    /// <summary>
    /// Keeps world scale across a move: 6 under a parent scale of 2 gives 3. A parent scale of 0
    /// cannot be divided out, so the world value is stored as it is.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Called after the parent changed; rect transforms recompute their rectangle here.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? gameObject.World.Roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            // Root objects are siblings in the scene's root list, as GetSiblingIndex reports.
            gameObject.World.MoveRoot(gameObject, index);
        }
        else
        {
            var list = _parent.Children;
            list.Remove(this);
            // Count is taken after the removal, so the index means the final place: in A, B, C,
            // moving A to 2 gives B, C, A. SetAsLastSibling relies on the clamp.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged() { }

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent call removes the child from Children.
        foreach (var c in Children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Finds a descendant by a path of child names separated by "/" (direct child for a plain name).</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    protected void MarkDirty()
    {
        MarkWorldDirty();
        Changed?.Invoke(this);
    }

    private void MarkWorldDirty()
    {
        // Only a dirty leaf can stop here; a dirty transform with children still passes the change
        // on, as their flags are not checked from here.
        if (_worldDirty && Children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in Children) c.MarkWorldDirty();
    }

    /// <summary>Copies placement and hierarchy from the transform this one replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _parent = old._parent;
        // Takes the old transform's own slot, so sibling order is kept.
        if (_parent is not null) _parent.Children[_parent.Children.IndexOf(old)] = this;
        Children.AddRange(old.Children);
        foreach (var c in Children) c._parent = this;
        old.Children.Clear();
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _worldDirty = true;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        _worldDirty = true;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _parent = null;
        // A new list instead of Clear: if the raw copy still shares its list with the source, the
        // source keeps its children.
        Children = [];
        Changed = null;
        _worldDirty = true;
    }

    /// <summary>Links a freshly cloned child without any activation bookkeeping (instantiation only).</summary>
    internal void LinkChild(Transform child)
    {
        // The child must not be listed under another parent or among the roots, as nothing is
        // removed there. OnParentChanged still runs, but Changed is not raised.
        child._parent = this;
        Children.Add(child);
        child._worldDirty = true;
        child.OnParentChanged();
    }

    internal void UnlinkFromParent()
    {
        _parent?.Children.Remove(this);
        _parent = null;
    }
}
