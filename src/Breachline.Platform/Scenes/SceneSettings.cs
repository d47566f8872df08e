using System.Numerics;

namespace Breachline.Platform.Scenes;

/// <summary>Look of a scene as a whole. Colours are linear RGBA in [0, 1].</summary>
public sealed class SceneSettings
{
    public Vector4 ambientColor = new(0.35f, 0.38f, 0.45f, 1f);
    public Vector4 skyTopColor = new(0.32f, 0.52f, 0.85f, 1f);
    public Vector4 skyHorizonColor = new(0.78f, 0.85f, 0.92f, 1f);
    public Vector4 fogColor = new(0.75f, 0.8f, 0.88f, 1f);
    public float fogStart = 60f;
    public float fogEnd = 260f;
    public bool fogEnabled = true;
    /// <summary>Gravity for the physics world while this scene is active; null keeps the engine's.</summary>
    public Vector3? gravity;
}
