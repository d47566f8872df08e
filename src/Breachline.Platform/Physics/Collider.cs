using System.Numerics;
using Breachline.Platform.Objects;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Breachline.Platform.Physics;

/// <summary>
/// A solid (or trigger) volume on an object. Colliders on an object with a <see cref="Rigidbody"/>, or on
/// its children down to the next child with its own body, make one compound body; a collider with no
/// body above it is static. Size changes, material changes and enabling take effect at the next physics
/// step or query; a child collider moving relative to its body (a turret) is followed every step
/// without the body's mass being recomputed.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    internal PhysicsWorld? world;
    /// <summary>The body this collider is part of, or null while static or not in the world.</summary>
    internal Rigidbody? owner;
    internal RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    /// <summary>Pose relative to the owner's object when the shapes were last placed.</summary>
    internal Vector3 placedPosition;
    internal Quaternion placedRotation = Quaternion.Identity;
    internal uint placedVersion;
    internal bool wantLive;
    internal bool inWorld;
    /// <summary>Creation order inside the world; orders contact callbacks the same way every run.</summary>
    internal int serial;
    internal ListenerCache listeners;

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = PhysicsCheck.Finite(value, nameof(center)); Changed(); }
    }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Null means <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? material
    {
        get => _material;
        set { _material = value; Changed(); }
    }

    internal PhysicsMaterial MaterialOrDefault => _material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            world?.Sync();
            return owner;
        }
    }

    /// <summary>Static: in the world and not part of any rigid body.</summary>
    public bool IsStatic => inWorld && owner == null;

    protected internal override void OnEnable()
    {
        wantLive = true;
        world ??= PhysicsWorld.For(Engine);
        world.MarkDirty(this);
    }

    protected internal override void OnDisable()
    {
        wantLive = false;
        world?.MarkDirty(this);
    }

    protected internal override void OnDestroyed()
    {
        wantLive = false;
        world?.RemoveNow(this);
    }

    /// <summary>A shape parameter changed: rebuild at the next sync.</summary>
    protected void Changed()
    {
        _shapeVersion++;
        if (wantLive) world?.MarkDirty(this);
    }

    // The shapes last made, and how, so that placing the collider the same way again (a piece freed from
    // its wall, a body coming back into the world) hands the engine the same shapes instead of new ones.
    private readonly List<RigidBodyShape> _made = new(1);
    private readonly List<(Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix turn)> _madeOffsets = new(1);
    private Vector3 _madePosition, _madeScale;
    private Quaternion _madeRotation;
    private bool _madeForStaticBody;
    private int _shapeVersion, _madeVersion = -1;

    /// <summary>Colliders that keep shapes of their own elsewhere (a static mesh's shared triangles) make them anew each time.</summary>
    private protected virtual bool ReusesShapes => true;

    /// <summary>
    /// <see cref="CreateShapes"/>, or the shapes it made last time when they were made the same way and
    /// no body holds them now, with the offsets they were made with.
    /// </summary>
    internal void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forStaticBody, List<RigidBodyShape> into)
    {
        if (ReusesShapes && _madeVersion == _shapeVersion && _madeForStaticBody == forStaticBody
            && _madePosition == position && _madeRotation == rotation && _madeScale == scale && AllFree())
        {
            for (var i = 0; i < _made.Count; i++)
            {
                // Offsets are moved after making (the centre of mass, a child collider followed): back to how they were made.
                if (_made[i] is TransformedShape ts) (ts.Translation, ts.Transformation) = _madeOffsets[i];
                into.Add(_made[i]);
            }
            return;
        }
        var start = into.Count;
        CreateShapes(position, rotation, scale, forStaticBody, into);
        if (!ReusesShapes) return;
        _made.Clear();
        _madeOffsets.Clear();
        for (var i = start; i < into.Count; i++)
        {
            _made.Add(into[i]);
            _madeOffsets.Add(into[i] is TransformedShape ts ? (ts.Translation, ts.Transformation) : default);
        }
        _madePosition = position;
        _madeRotation = rotation;
        _madeScale = scale;
        _madeForStaticBody = forStaticBody;
        _madeVersion = _shapeVersion;
    }

    private bool AllFree()
    {
        foreach (var s in _made)
            // A static body holds the unwrapped shape, a rigid body the wrapper or (own colliders) the shape itself.
            if (s.RigidBody != null || (s is TransformedShape ts && ts.OriginalShape.RigidBody != null)) return false;
        return true;
    }

    /// <summary>
    /// Makes this collider's shapes. <paramref name="rotation"/> and <paramref name="position"/> place the
    /// object in the frame of the body it joins (identity for a static collider, whose body sits at the
    /// object); <paramref name="scale"/> is the object's lossy scale.
    /// </summary>
    internal abstract void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forStaticBody, List<RigidBodyShape> into);

    /// <summary>The static body holding this collider's shapes is about to leave the world: shapes that are
    /// kept for later use are taken off it first.</summary>
    internal virtual void ReleaseStaticShapes(Jitter2.Dynamics.RigidBody body) { }

    /// <summary>Appends the collider's surface in world space as triangles (indices into
    /// <paramref name="vertices"/>, three per triangle, wound so that the normal
    /// cross(b − a, c − a) points out of the solid). For navigation baking and debugging.</summary>
    public abstract void AppendWorldTriangles(List<Vector3> vertices, List<int> indices);

    /// <summary>Wraps a primitive at an offset in the body frame. A wrapper is used even at zero offset
    /// so that the body's centre of mass can later shift every shape the same way.</summary>
    internal static TransformedShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation, Vector3 scaledCenter)
    {
        var translation = position + Vector3.Transform(scaledCenter, rotation);
        var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation);
        Jitter2.LinearMath.JVector t = translation;
        return new TransformedShape(shape, t, m);
    }

    /// <summary>A wrapper that neither moves nor turns its shape costs a matrix product in every support
    /// call of collision detection; such wrappers are dropped once the body's frame is settled.</summary>
    internal static RigidBodyShape Unwrap(RigidBodyShape s) =>
        s is TransformedShape ts && ((Vector3)ts.Translation).LengthSquared() < 1e-14f && ts.Transformation == Jitter2.LinearMath.JMatrix.Identity
            ? ts.OriginalShape
            : s;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Appends a box's triangles, corners given in world space in the order (−,−,−), (+,−,−), (−,+,−), (+,+,−), (−,−,+), …</summary>
    internal static void AppendBoxTriangles(Matrix4x4 localToWorld, Vector3 min, Vector3 max, List<Vector3> vertices, List<int> indices)
    {
        var b = vertices.Count;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            vertices.Add(Vector3.Transform(p, localToWorld));
        }
        ReadOnlySpan<int> tris =
        [
            0, 2, 1, 1, 2, 3, // -z
            4, 5, 6, 5, 7, 6, // +z
            0, 4, 2, 2, 4, 6, // -x
            1, 3, 5, 3, 7, 5, // +x
            0, 1, 4, 1, 5, 4, // -y
            2, 6, 3, 3, 6, 7, // +y
        ];
        var flip = localToWorld.GetDeterminant() < 0f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            indices.Add(b + tris[i]);
            indices.Add(b + (flip ? tris[i + 2] : tris[i + 1]));
            indices.Add(b + (flip ? tris[i + 1] : tris[i + 2]));
        }
    }

    /// <summary>A coarse sphere (8 × 6 segments), enough for baking and debug lines.</summary>
    internal static void AppendSphereTriangles(Vector3 centre, float radius, float stretchY, List<Vector3> vertices, List<int> indices, Quaternion rotation)
    {
        const int seg = 8, rings = 6;
        var b = vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi);
            var ring = MathF.Sin(phi);
            var extra = r < rings / 2 ? stretchY : r > rings / 2 ? -stretchY : 0f;
            for (var s = 0; s < seg; s++)
            {
                var th = 2f * MathF.PI * s / seg;
                var local = new Vector3(MathF.Sin(th) * ring * radius, y * radius + extra, MathF.Cos(th) * ring * radius);
                vertices.Add(centre + Vector3.Transform(local, rotation));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < seg; s++)
            {
                int a = b + r * seg + s, c = b + r * seg + (s + 1) % seg, d = a + seg, e = c + seg;
                indices.Add(a); indices.Add(c); indices.Add(d);
                indices.Add(c); indices.Add(e); indices.Add(d);
            }
    }
}
