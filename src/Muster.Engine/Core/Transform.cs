using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Muster.Engine;

/// <summary>
/// Place of a scene object: local position, rotation and scale relative to its parent, with the
/// world placement computed on demand and cached until the object or a parent moves. Axes: x right,
/// y up, z forward.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;

    [NonSerialized] private Transform? _parent;
    [NonSerialized] internal readonly List<Transform> childList = new(0);
    [NonSerialized] private bool _worldDirty = true;
    [NonSerialized] private Vector3 _worldPosition;
    [NonSerialized] private Quaternion _worldRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _lossyScale = Vector3.One;

    /// <summary>Told when the world placement goes stale after it was last read, or the object's layer is set (physics looks again only at what changed).</summary>
    [NonSerialized] internal ITransformListener? changeListener;

    /// <summary>
    /// Set by the physics while this transform's one collider only shifts when the position does
    /// (a soldier standing in a group at rest, say): a position write then hands the new world
    /// position to the physics' pose of that collider (<see cref="BroadPhase.Moved"/>) and the
    /// world placement stays fresh, instead of going stale and having the collider read in full. Typed as the broad phase itself, not an
    /// interface: the call is made for every move of every walking soldier, and through an
    /// interface it measured 1 to 3 ns more a move.
    /// </summary>
    [NonSerialized] internal BroadPhase? poseSink;
    [NonSerialized] internal int poseSlot;

    internal Transform()
    {
    }

    /// <summary>Set when this transform moves; game code may clear it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => childList.Count;

    /// <summary>The children, in sibling order. Do not change the list.</summary>
    public IReadOnlyList<Transform> children => childList;

    public Transform GetChild(int index) => childList[index];

    public IEnumerator<Transform> GetEnumerator() => childList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => childList.GetEnumerator();

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (_parent is null && TryShift(value)) return;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => Mathq.ToEuler(_localRotation);
        set => localRotation = Mathq.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            if (_worldDirty) Recompute();
            return _worldPosition;
        }
        set
        {
            if (_parent is null)
            {
                _localPosition = value;
                if (TryShift(value)) return;
            }
            else
            {
                _localPosition = _parent.InverseTransformPoint(value);
                if (TryShiftUnderParent()) return;
            }
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_worldDirty) Recompute();
            return _worldRotation;
        }
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => Mathq.ToEuler(rotation);
        set => rotation = Mathq.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew a rotated parent could add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_worldDirty) Recompute();
            return _lossyScale;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathq.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Mathq.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Mathq.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Matrix from local to world space (row vectors: world = local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent.childList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        List<Transform> list = _parent.childList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        for (Transform? t = newParent; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, this)) throw new InvalidOperationException($"{name} cannot become a child of its own descendant.");
        }
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        _parent?.childList.Remove(this);
        _parent = newParent;
        newParent?.childList.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                Vector3 ps = newParent.lossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        TellHierarchyChanged();
        GameObject go = gameObject;
        if (go.isRegistered) World.Current.OnParentChanged(go);
        else RefreshActiveRecursive();
    }

    /// <summary>Tells the listeners of this transform and every one below it that what lies above them changed.</summary>
    internal void TellHierarchyChanged()
    {
        changeListener?.OnHierarchyChanged();
        List<Transform> list = childList;
        for (int i = 0; i < list.Count; i++) list[i].TellHierarchyChanged();
    }

    /// <summary>Tells the listeners of this transform and every one below it that components came or went here (a body's colliders below care who listens on it).</summary>
    internal void TellComponentsChanged()
    {
        changeListener?.OnComponentsChanged();
        List<Transform> list = childList;
        for (int i = 0; i < list.Count; i++) list[i].TellComponentsChanged();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void SetLocalPositionAndRotation(Vector3 local, Quaternion localRot)
    {
        _localPosition = local;
        _localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public void Translate(Vector3 translation) => Translate(translation, Space.Self);

    public void Translate(Vector3 translation, Space relativeTo)
    {
        position += relativeTo == Space.World ? translation : Vector3.Transform(translation, rotation);
    }

    public void Rotate(Vector3 eulerDegrees) => Rotate(eulerDegrees, Space.Self);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo)
    {
        Quaternion q = Mathq.Euler(eulerDegrees);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns the transform so its forward axis points at <paramref name="target"/>, keeping y up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 dir = target - position;
        if (dir.LengthSquared() < 1e-10f) return;
        rotation = Mathq.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public Vector3 TransformPoint(Vector3 local)
    {
        if (_worldDirty) Recompute();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (_worldDirty) Recompute();
        Vector3 v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * lossyScale, rotation);

    /// <summary>The child with this name, or a path of names separated by slashes; null when not found.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current.childList)
            {
                if (c.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    public void DetachChildren()
    {
        for (int i = childList.Count - 1; i >= 0; i--) childList[i].SetParent(null, true);
    }

    /// <summary>
    /// The world position when it is up to date, without making it: what a worker thread may read
    /// (see <see cref="IWorkerUpdate"/>). False when a read of <see cref="position"/> would have to
    /// make it again, which only the main thread may do.
    /// </summary>
    public bool TryPeekPosition(out Vector3 worldPosition)
    {
        worldPosition = _worldPosition;
        return !_worldDirty;
    }

    /// <summary>The world rotation when it is up to date, without making it (see <see cref="TryPeekPosition"/>).</summary>
    public bool TryPeekRotation(out Quaternion worldRotation)
    {
        worldRotation = _worldRotation;
        return !_worldDirty;
    }

    /// <summary>
    /// Moves the transform to the world <paramref name="worldPosition"/> exactly as the
    /// <see cref="position"/> setter would, when that write touches nothing but this transform,
    /// its children's own flags and its collider's own record in the physics: what a worker thread
    /// may do (see <see cref="IWorkerUpdate"/>). A collider moved out of its loose square is
    /// listed for the physics once the run of worker updates is over, in the walk's order (at once
    /// when called outside a run). False, with nothing changed, when the write would reach further
    /// (a placement to make again, a collider to read in full or to tell, a child's collider to
    /// tell), and the main thread must make it.
    /// </summary>
    public bool TryMoveOnWorker(Vector3 worldPosition)
    {
        BroadPhase? physics = poseSink;
        if (_worldDirty || (physics is null && changeListener is not null)) return false;
        Vector3 local = worldPosition;
        Vector3 world = worldPosition;
        Transform? p = _parent;
        if (p is not null)
        {
            if (p._worldDirty) return false;
            // The setter's sums, in its order: the local position from the world one, then the
            // world position from that (see TryShiftUnderParent).
            local = p.InverseTransformPoint(worldPosition);
            world = p._worldPosition + Vector3.Transform(local * p._lossyScale, p._worldRotation);
        }
        List<Transform> list = childList;
        for (int i = 0; i < list.Count; i++)
        {
            Transform c = list[i];
            if (!c._worldDirty && (c.changeListener is not null || c.childList.Count > 0)) return false;
        }
        _localPosition = local;
        // TryShift's writes; a fresh child here has no listener and no children, so going stale
        // is its flag alone.
        _worldPosition = world;
        hasChanged = true;
        for (int i = 0; i < list.Count; i++)
        {
            Transform c = list[i];
            c.hasChanged = true;
            c._worldDirty = true;
        }
        if (physics is not null && physics.MoveOnWorker(poseSlot, world)) WorkerUpdates.ListAfterRun(physics, poseSlot);
        return true;
    }

    /// <summary>
    /// A transform with a fresh world placement moved to the world <paramref name="position"/>
    /// (its local position already written), when nothing listens for its changes or the physics
    /// follows it directly: the placement stays fresh, the children go stale, and the physics, if
    /// it follows, is handed the position. False when the ordinary path must run. So a body
    /// without a collider (a grid point on its spring) stays readable without being made again,
    /// also from a worker thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryShift(Vector3 position)
    {
        BroadPhase? physics = poseSink;
        if (_worldDirty || (physics is null && changeListener is not null)) return false;
        _worldPosition = position;
        hasChanged = true;
        List<Transform> list = childList;
        for (int i = 0; i < list.Count; i++)
        {
            Transform c = list[i];
            c.hasChanged = true;
            if (!c._worldDirty) c.MarkDirtyRecursive();
        }
        physics?.Moved(poseSlot, position);
        return true;
    }

    // A child's move under a parent that stays where it is: the world position made now, with the
    // sum a later read would make (a fresh child has a fresh parent), and handed on as a root's.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryShiftUnderParent()
    {
        if (_worldDirty || (poseSink is null && changeListener is not null)) return false;
        Transform p = _parent!;
        return TryShift(p._worldPosition + Vector3.Transform(_localPosition * p._lossyScale, p._worldRotation));
    }

    private void MarkDirty()
    {
        hasChanged = true;
        if (_worldDirty) return;
        MarkDirtyRecursive();
    }

    private void MarkDirtyRecursive()
    {
        _worldDirty = true;
        changeListener?.OnTransformChanged();
        List<Transform> list = childList;
        for (int i = 0; i < list.Count; i++)
        {
            Transform c = list[i];
            c.hasChanged = true;
            if (!c._worldDirty) c.MarkDirtyRecursive();
        }
    }

    private void Recompute()
    {
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            Transform p = _parent;
            if (p._worldDirty) p.Recompute();
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._lossyScale, p._worldRotation);
            _lossyScale = p._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    internal void RefreshActiveRecursive()
    {
        GameObject go = gameObject;
        if (go.isRegistered)
        {
            World.Current.OnActiveChanged(go);
            return;
        }
        go.RefreshActiveInHierarchy();
        foreach (Transform c in childList) c.RefreshActiveRecursive();
    }
}

/// <summary>Frame of reference for moves and turns.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
