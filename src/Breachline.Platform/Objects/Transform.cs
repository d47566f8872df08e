/*
 * Keeps an object's local pose and its place in the tree, and works out world matrices from them
 * on demand. Pose writes store local values and call MarkDirty, which flags the subtree; the next
 * world read runs Update, which climbs through the parents and rebuilds what is stale. World
 * setters convert through the parent first, so the local fields stay the source of truth.
 * SetParent changes both ends of the link before telling the lifecycle runner, because a new
 * parent can switch the object on or off.
 */
using System.Numerics;

namespace Breachline.Platform.Objects;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World space is left-handed:
/// x right, y up, z forward; a positive turn about y swings forward towards +x, a positive pitch
/// looks down. System.Numerics row-vector matrices are used throughout (world = local × parent).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// A link is held at both ends, so _parent and the parent's list must change together. Order
    /// matters: LifecycleRunner creates and enables objects in child order. Capacity zero spares
    /// childless objects an array.
    /// </summary>
    private readonly List<Transform> _children = new(0);
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// _dirty covers _world and _worldRotation, _inverseDirty only the inverse. Whenever _dirty is
    /// set, _inverseDirty is too; a fresh matrix with a stale inverse is normal once only the
    /// matrix has been read.
    /// </summary>
    private bool _dirty = true, _inverseDirty = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;

    /// <summary>Bumped whenever this transform is written (a parent's change may not bump it: read the matrix).</summary>
    public uint Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    // ---- local ----
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Check(value, nameof(LocalPosition)); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = SafeNormalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Check(value, nameof(LocalScale)); _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    // ---- world ----
    public Matrix4x4 LocalToWorldMatrix { get { Update(); return _world; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Update();
            if (_inverseDirty)
            {
                // A world matrix flattened by a zero scale has no inverse. Identity stands in for
                // it, so InverseTransformPoint then returns its input unchanged.
                if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get { Update(); return _world.Translation; }
        set
        {
            Check(value, nameof(Position));
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Update(); return _worldRotation; }
        set
        {
            value = SafeNormalize(value);
            // World rotation is parent * local, so local is the parent's inverse * world, in that
            // order.
            _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any shear a rotated, non-uniformly scaled parent introduces.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis up to the root: a local scale of 2 under a parent of 3 gives
            // 6. It reads no cached matrix, so stale flags do not matter.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EulerAngles.LookRotation(value, Vector3.UnitY, Rotation);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The two writes do not depend on each other, as both are solved against the parent. Each
        // bumps Version, so it rises by two here but by one in SetLocalPositionAndRotation.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Check(position, nameof(position));
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        MarkDirty();
    }

    // ---- conversions ----
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Like a point, but without translation (scale applies).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    // ---- turning ----
    /// <summary>Turns forward towards <paramref name="target"/>. A target at our own position leaves the rotation as it is.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // Covers targets closer than about 0.000001 units, and those whose distance is infinite or
        // NaN; neither gives a usable direction.
        if (dir.LengthSquared() < 1e-12f || !float.IsFinite(dir.LengthSquared())) return;
        Rotation = EulerAngles.LookRotation(dir, worldUp, Rotation);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler degrees, in local space (default) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerAngles.ToQuaternion(eulerDegrees);
        // The right-hand factor of a quaternion product acts first. Putting q on the left turns
        // the finished pose about world axes; putting it on the right turns about the object's own
        // axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so (0, 0, 1) moves one world unit along Forward
    /// even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    // ---- hierarchy ----
    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starting at the new parent itself also catches parenting to oneself. It throws before
        // anything is changed; a loop in the tree would make walks such as Root run forever.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'");
        // Must be read before unlinking, since all three go through the old parent chain.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        if (_parent != null) _parent._children.Remove(this);
        else go._rootScene?.RemoveRoot(go);
        _parent = null;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            go._rootScene = null;
        }
        else
        {
            // An object left without a parent becomes a root of the active scene, whichever scene
            // its old parent was in.
            go.Engine.Scenes.ActiveScene.AddRoot(go);
        }
        if (worldPositionStays)
        {
            _localPosition = _parent == null ? pos : _parent.InverseTransformPoint(pos);
            _localRotation = _parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rot);
            // Divides the old world scale by the new parent's: 6 under a parent of 3 becomes 2.
            var ps = _parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        // Comes last because it can run on-enable and on-disable callbacks, which should see the
        // new links and pose.
        go.Engine.Lifecycle.OnParentChanged(go);
    }

    /// <summary>
    /// Links only: there is no loop check, no removal from an earlier parent or scene root list and
    /// no activity update, so the transform must not be attached anywhere yet.
    /// </summary>
    internal void AttachToParent(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Called after the whole tree has been torn down. Only its top is unlinked; the children stay
    /// attached to it.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else GameObject._rootScene?.RemoveRoot(GameObject);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject._rootScene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The clamp uses the count after removal: with three children, index 9 becomes 2, the last
        // place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Turret/Gun/Muzzle").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Takes the first child with each name and does not backtrack: if two children are called
        // "Gun" and only the second has a "Muzzle", "Gun/Muzzle" gives null. An empty path returns
        // this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- internals ----
    private void MarkDirty()
    {
        // Stopping here is sound because updating a child updates its parents first, so everything
        // below a stale transform is already stale. That is also why a child's Version can miss a
        // parent's change.
        if (_dirty && _inverseDirty)
        {
            Version++;
            return;
        }
        _dirty = true;
        _inverseDirty = true;
        Version++;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Update()
    {
        if (!_dirty) return;
        // Row vectors apply the left factor first: scale, rotate, then move. With scale 2 and
        // position (5, 0, 0), the point (1, 0, 0) lands on (7, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorldMatrix;
            // Quaternions multiply the other way round from the matrices above: parent on the
            // left, local acting first.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    /// <summary>
    /// A parent scale of about zero returns the world scale undivided, which keeps infinity out of
    /// _localScale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Quaternion SafeNormalize(Quaternion q)
    {
        var l = q.LengthSquared();
        // Unlike Check, this does not throw: a zero-length or non-finite rotation, such as
        // default(Quaternion), becomes identity.
        return l < 1e-12f || !float.IsFinite(l) ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    // Non-finite poses are refused at the call: a NaN would spread through physics and drawing silently.
    private void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} of '{Name}' must be finite, got {v}");
    }
}
