using System.Numerics;
using Breachline.Platform.Cameras;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// A camera's view volume in its own view space, for testing bounding spheres against it: what
/// lies wholly outside a side plane, before the near plane or past the far one is not drawn.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Matrix4x4 _view;
    private readonly float _tanX, _tanY, _invX, _invY, _near, _far;

    public ViewVolume(Camera camera, float aspect)
    {
        _view = camera.ViewMatrix;
        _tanY = camera.TanHalfFieldOfView;
        _tanX = _tanY * aspect;
        _invX = 1f / MathF.Sqrt(1 + _tanX * _tanX);
        _invY = 1f / MathF.Sqrt(1 + _tanY * _tanY);
        _near = camera.nearClipPlane;
        _far = camera.farClipPlane;
    }

    /// <summary>Whether any of the sphere may be seen; <paramref name="depth"/> is its centre's distance along the view axis.</summary>
    public bool Sees(Vector3 center, float radius, out float depth)
    {
        var v = Vector3.Transform(center, _view);
        depth = v.Z;
        return v.Z + radius > _near && v.Z - radius < _far
               && (v.X - v.Z * _tanX) * _invX < radius && (-v.X - v.Z * _tanX) * _invX < radius
               && (v.Y - v.Z * _tanY) * _invY < radius && (-v.Y - v.Z * _tanY) * _invY < radius;
    }

    /// <summary>A sphere around a mesh's bounds placed by <paramref name="world"/> (scale included).</summary>
    public static (Vector3 center, float radius) Sphere(Breachline.Platform.Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var b = mesh.bounds;
        var center = Vector3.Transform(b.Center, world);
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (center, b.Extents.Length() * scale);
    }
}
