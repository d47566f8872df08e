using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Demo;

/// <summary>The materials several of the showcase's parts share, made once per build so they batch together.</summary>
internal sealed class DemoMaterials
{
    public readonly Material iron = new("iron") { color = new Vector4(0.22f, 0.23f, 0.25f, 1f), specular = 0.5f, shininess = 48f };
    public readonly Material stone = new("stone")
    {
        color = new Vector4(0.62f, 0.62f, 0.60f, 1f),
        mainTexture = Texture.Noise(128, 3, 8, new Vector4(0.8f, 0.8f, 0.8f, 1f), new Vector4(1f, 1f, 1f, 1f)),
    };
    public readonly Material olive = new("olive drab") { color = new Vector4(0.36f, 0.42f, 0.24f, 1f), specular = 0.3f };
}
