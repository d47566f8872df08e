namespace Breachline.Platform.Rendering;

public enum LightType
{
    /// <summary>Sunlight along the light's forward; the one with shadows.</summary>
    Directional,
    /// <summary>Light from the object's position fading to nothing at <see cref="Light.range"/>.</summary>
    Point,
}
