using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's pose with one or more materials (each extra material draws the
/// mesh again on top). Materials are shared until <see cref="material"/> or <see cref="materials"/>
/// is read: then this renderer gets its own copies, so a colour change shows on it alone.
/// </summary>
public sealed class MeshRenderer : Component, IRegistered
{
    private Material?[] _shared = new Material?[1];
    private bool _ownsCopies;
    private IRenderPoseProvider? _pose;

    public Mesh? mesh;
    public bool castShadows = true;
    public bool receiveShadows = true;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The first material as shared with other renderers (no copy).</summary>
    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            _ownsCopies = false;
        }
    }

    /// <summary>All materials as shared; assigning replaces the list (copied, so later edits to the array do nothing).</summary>
    public Material?[] sharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value == null ? [] : (Material?[])value.Clone();
            _ownsCopies = false;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first access.</summary>
    public Material material
    {
        get
        {
            MakeCopies();
            if (_shared.Length == 0) _shared = new Material?[1];
            return _shared[0] ??= new Material();
        }
        set
        {
            sharedMaterial = value;
            _ownsCopies = true;
        }
    }

    /// <summary>This renderer's own materials, copied on first access.</summary>
    public Material?[] materials
    {
        get
        {
            MakeCopies();
            return _shared;
        }
        set
        {
            sharedMaterials = value;
            _ownsCopies = true;
        }
    }

    public bool isVisible => IsActiveAndEnabled && mesh != null;

    /// <summary>The world matrix to draw at: the interpolated pose when a provider gives one.</summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            var world = Transform.LocalToWorldMatrix;
            if (_pose == null || !_pose.TryGetRenderPose(out var pose)) return world;
            var body = _pose.Transform;
            if (ReferenceEquals(body, Transform)) return pose;
            return Matrix4x4.Invert(body.LocalToWorldMatrix, out var inv) ? world * inv * pose : world;
        }
    }

    private void MakeCopies()
    {
        if (_ownsCopies) return;
        var copies = new Material?[_shared.Length];
        for (var i = 0; i < _shared.Length; i++)
            copies[i] = _shared[i] is { } m ? new Material(m) : null;
        _shared = copies;
        _ownsCopies = true;
    }

    protected internal override void OnEnable()
    {
        _pose = FindPoseProvider();
        RenderRegistry.Of(Engine).Add(this);
    }

    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);

    private IRenderPoseProvider? FindPoseProvider()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IRenderPoseProvider>() is { } p) return p;
        return null;
    }
}
