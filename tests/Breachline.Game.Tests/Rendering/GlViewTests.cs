using System.Numerics;
using Breachline.Desktop.Rendering;
using Breachline.Platform.Cameras;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;

namespace Breachline.Game.Tests.Rendering;

public class GlViewTests
{
    // OpenGL eye space: x right, y up, looking down −z. Whatever the camera's pose, a point to the
    // camera's right, above it or ahead of it must land there.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 5f, 1f, 0f, -5f)]
    [InlineData(0f, 2f, 5f, 0f, 2f, -5f)]
    [InlineData(0f, 0f, -3f, 0f, 0f, 3f)]
    public void Camera_local_directions_map_onto_gl_eye_space(float x, float y, float z, float ex, float ey, float ez)
    {
        var engine = new Engine();
        using var scope = engine.MakeCurrent();
        var go = engine.CreateObject("cam");
        go.Transform.Position = new Vector3(3, 4, -7);
        go.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(20f, 130f, 0f));
        var cam = go.AddComponent<Camera>();

        var world = go.Transform.TransformPoint(new Vector3(x, y, z));
        // GlView is in raylib's column-vector layout; transpose back to apply it as System.Numerics does.
        var eye = Vector3.Transform(world, Matrix4x4.Transpose(RaylibRenderer.GlView(cam.ViewMatrix)));
        Assert.Equal(ex, eye.X, 3);
        Assert.Equal(ey, eye.Y, 3);
        Assert.Equal(ez, eye.Z, 3);
    }
}
