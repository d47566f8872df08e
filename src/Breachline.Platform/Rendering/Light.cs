using System.Numerics;
using Breachline.Platform.Objects;

namespace Breachline.Platform.Rendering;

/// <summary>
/// A light in the scene. The renderer uses the first enabled directional light (shining along the
/// transform's forward) and the nearest few point lights to the camera.
/// </summary>
public sealed class Light : Component, IRegistered
{
    public LightType type = LightType.Directional;
    /// <summary>Linear RGB in 0..1; alpha ignored.</summary>
    public Vector4 color = Vector4.One;
    public float intensity = 1f;
    /// <summary>Point lights only: distance at which the light has faded out.</summary>
    public float range = 10f;
    /// <summary>Directional lights only: whether it casts shadows.</summary>
    public bool shadows = true;
    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient).</summary>
    public float shadowStrength = 0.85f;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
}
