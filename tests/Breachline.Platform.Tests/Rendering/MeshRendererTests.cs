/*
 * Checks who owns a renderer's material, which components the render registry lists, and which
 * pose a renderer is drawn at. Reading material or materials gives a renderer private copies,
 * while sharedMaterial hands out whatever is currently assigned. The registry tests toggle
 * components and objects and compare its lists straight away, stepping the engine after creation
 * and destruction. The pose test places a provider above a child renderer to separate the drawn
 * position from the transform's own.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.Rendering;

namespace Breachline.Platform.Tests.Rendering;

public class MeshRendererTests
{
    /// <summary>
    /// Builds two renderers on separate objects that hold the same green material, and steps the
    /// engine once before handing them over.
    /// </summary>
    private static (TestEngine t, MeshRenderer a, MeshRenderer b, Material shared) TwoRenderers()
    {
        var t = new TestEngine();
        var shared = new Material("paint") { color = new Vector4(0, 1, 0, 1) };
        MeshRenderer Make(string name)
        {
            var r = t.Engine.CreateObject(name).AddComponent<MeshRenderer>();
            r.mesh = Primitives.Box(1f);
            r.sharedMaterial = shared;
            return r;
        }
        var a = Make("a");
        var b = Make("b");
        t.Step();
        return (t, a, b, shared);
    }

    [Fact]
    public void Instance_material_is_a_separate_copy_for_that_renderer_only()
    {
        var (_, a, b, shared) = TwoRenderers();
        // The first read makes the copy and installs it on this renderer, so sharedMaterial also
        // returns the copy from here on. Code that wants the original must take it before this
        // read.
        var own = a.material;
        own.color = new Vector4(1, 0, 0, 1);
        own.SetTextureOffset(Material.MainTexProperty, new Vector2(0, 0.5f));

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(new Vector4(0, 1, 0, 1), shared.color);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Materials_list_copies_every_slot_once()
    {
        var (_, a, _, shared) = TwoRenderers();
        var second = new Material("decal");
        // Two different slots are needed to show that the copy covers the whole list and not just
        // the first material.
        a.sharedMaterials = [shared, second];
        var copies = a.materials;
        Assert.Equal(2, copies.Length);
        Assert.NotSame(shared, copies[0]);
        Assert.NotSame(second, copies[1]);
        // The second read must return the same array; copying on each read would lose edits made
        // through an earlier one.
        Assert.Same(copies, a.materials);
        // Assigning a shared material again goes back to sharing: the next read of the renderer's
        // own material copies it afresh rather than handing out (and letting a colour change edit) the shared one.
        a.sharedMaterial = shared;
        var again = a.material;
        Assert.NotSame(shared, again);
        // The earlier copy must not come back either, since it could still carry edits made before
        // the reassignment.
        Assert.NotSame(copies[0], again);
        again.color = new Vector4(1, 0, 0, 1);
        Assert.Equal(new Vector4(0, 1, 0, 1), shared.color);
    }

    [Fact]
    public void Registry_holds_exactly_the_enabled_renderers_and_lights()
    {
        var (t, a, b, _) = TwoRenderers();
        var light = t.Engine.CreateObject("sun").AddComponent<Light>();
        t.Step();
        var reg = RenderRegistry.Of(t.Engine);
        Assert.Equal(2, reg.Renderers.Count);
        Assert.Single(reg.Lights);

        a.Enabled = false;
        // No step lies between the change and this check: disabling a renderer removes it from the
        // list at once, and so does deactivating its object below.
        Assert.Equal([b], reg.Renderers);
        b.GameObject.SetActive(false);
        Assert.Empty(reg.Renderers);
        a.Enabled = true;
        EngineObject.Destroy(light.GameObject);
        // Destroying the light's object is checked after a step, unlike the enable and active
        // switches above.
        t.Step();
        Assert.Equal([a], reg.Renderers);
        Assert.Empty(reg.Lights);
    }

    /// <summary>
    /// Stands in for a body drawn between physics steps: it reports a fixed position that differs
    /// from its transform and returns true to say that the pose is valid.
    /// </summary>
    private sealed class SmoothedBody : Component, IRenderPoseProvider
    {
        public Vector3 drawnAt;

        public bool TryGetRenderPose(out Matrix4x4 localToWorld)
        {
            localToWorld = Matrix4x4.CreateTranslation(drawnAt);
            return true;
        }
    }

    [Fact]
    public void Children_of_a_pose_provider_are_drawn_at_its_interpolated_pose()
    {
        var t = new TestEngine();
        var body = t.Engine.CreateObject("tank");
        body.Transform.Position = new Vector3(10, 0, 0);
        var smooth = body.AddComponent<SmoothedBody>();
        smooth.drawnAt = new Vector3(9.5f, 0, 0);
        var turret = t.Engine.CreateObject("turret", body.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 2, 0);
        var r = turret.AddComponent<MeshRenderer>();
        var own = body.AddComponent<MeshRenderer>();
        t.Step();

        // The turret sits 2 above the body, so its drawn place is the provider's (9.5, 0, 0) plus
        // (0, 2, 0), not the transform's x of 10.
        Assert.Equal(new Vector3(9.5f, 2, 0), r.RenderMatrix.Translation);
        // A renderer on the provider's own object follows the provided pose too, not just those on
        // children.
        Assert.Equal(new Vector3(9.5f, 0, 0), own.RenderMatrix.Translation);
        // The transform itself keeps the physics pose.
        Assert.Equal(new Vector3(10, 2, 0), turret.Transform.Position);
    }
}
