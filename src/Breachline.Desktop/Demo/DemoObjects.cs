/*
 * Creates the demo's objects and returns the component just added, so callers can go on to set its
 * scale, rotation or particle settings. Add and Child differ only in where the object is created,
 * in the scene or under a parent, and both finish in Attach.
 */
using System.Numerics;
using Breachline.Platform.Hosting;
using Breachline.Platform.Objects;
using Breachline.Platform.Particles;
using Breachline.Platform.Rendering;
using Breachline.Platform.Scenes;

namespace Breachline.Desktop.Demo;

/// <summary>How the showcase's parts make their objects: a mesh renderer at a place, or a particle emitter.</summary>
internal static class DemoObjects
{
    /// <summary>
    /// The rotation aims the emitter's cone, and shape, rates and colours are left for the caller
    /// to set on the returned system.
    /// </summary>
    public static ParticleSystem Emitter(Engine engine, Transform parent, string name, Vector3 local, Quaternion rotation)
    {
        var go = engine.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = rotation;
        return go.AddComponent<ParticleSystem>();
    }

    public static MeshRenderer Add(Engine engine, Scene scene, string name, Mesh mesh, Material material, Vector3 position) =>
        Attach(engine.CreateObject(name, scene), mesh, material, position);

    public static MeshRenderer Child(Engine engine, Transform parent, string name, Mesh mesh, Material material, Vector3 local) =>
        Attach(engine.CreateObject(name, parent), mesh, material, local);

    private static MeshRenderer Attach(GameObject go, Mesh mesh, Material material, Vector3 localPosition)
    {
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Assigned as the shared material, so renderers given the same instance can batch
        // together.
        r.sharedMaterial = material;
        return r;
    }
}
