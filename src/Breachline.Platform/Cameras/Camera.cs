using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Cameras;

/// <summary>
/// A view into the world. The enabled camera tagged "MainCamera" (or else the first enabled one)
/// is what the window shows. View and projection here are in our left-handed world; the renderer
/// converts them to its own conventions in one place.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    /// <summary>Higher depth draws later (on top).</summary>
    public float depth;

    /// <summary>The main camera of <paramref name="engine"/>, or null when none is enabled.</summary>
    public static Camera? Main(Engine engine)
    {
        var reg = engine.GetService<CameraRegistry>();
        return reg?.Main;
    }

    protected internal override void OnEnable() => Registry.Add(this);
    protected internal override void OnDisable() => Registry.Remove(this);

    private CameraRegistry Registry
    {
        get
        {
            var r = Engine.GetService<CameraRegistry>();
            if (r == null)
            {
                r = new CameraRegistry();
                Engine.AddService(r);
            }
            return r;
        }
    }

    public float Aspect => Engine.Screen.Aspect;

    /// <summary>The tangent of half the vertical field of view, the view kept within 1° to 179°: how far a screen edge is off the view axis at unit depth.</summary>
    public float TanHalfFieldOfView => MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);

    /// <summary>World → view (camera looks along +z of its own space).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrix;

    /// <summary>Perspective projection for a left-handed view space (depth 0 at near, 1 at far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var fov = Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f;
        var f = 1f / MathF.Tan(fov / 2f);
        var n = Math.Max(1e-4f, nearClipPlane);
        var far = Math.Max(n * 1.001f, farClipPlane);
        return new Matrix4x4(
            f / Math.Max(1e-4f, aspect), 0, 0, 0,
            0, f, 0, 0,
            0, 0, far / (far - n), 1,
            0, 0, -n * far / (far - n), 0);
    }

    /// <summary>A ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = Engine.Screen;
        var ndcX = screen.X / Math.Max(1, s.Width) * 2f - 1f;
        var ndcY = screen.Y / Math.Max(1, s.Height) * 2f - 1f;
        var tan = TanHalfFieldOfView;
        var local = new Vector3(ndcX * tan * s.Aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen pixels (bottom-left origin) and depth along the view (negative = behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Engine.Screen;
        var v = Transform.InverseTransformPoint(world);
        // InverseTransformPoint includes scale; cameras are expected to be unscaled.
        var tan = TanHalfFieldOfView;
        if (MathF.Abs(v.Z) < 1e-6f) v.Z = 1e-6f;
        var ndcX = v.X / (v.Z * tan * s.Aspect);
        var ndcY = v.Y / (v.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * s.Width, (ndcY + 1f) * 0.5f * s.Height, v.Z);
    }
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Enabled cameras, so the main one is found without a scene walk.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);

    public IReadOnlyList<Camera> Enabled => _cameras;

    public Camera? Main
    {
        get
        {
            foreach (var c in _cameras)
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }
}
