using System.Numerics;
using Breachline.Platform.Content;

namespace Breachline.Platform.Cameras;

/// <summary>
/// A shareable description of camera shake: summed sines per axis on position and rotation. A
/// virtual camera scales it by its amplitude and frequency gains and draws its own phases, so two
/// cameras with one profile do not shake in lockstep. Designers write profiles as assets, channel by
/// channel.
/// </summary>
public sealed class NoiseProfile : Asset
{
    public NoiseChannel[] position = [];
    public NoiseChannel[] rotation = [];

    /// <summary>A slow hand-held drift with a little tremor.</summary>
    public static NoiseProfile Handheld() => new()
    {
        position = [new(0.35f, new Vector3(0.03f, 0.025f, 0.01f)), new(1.9f, new Vector3(0.006f, 0.006f, 0.003f))],
        rotation = [new(0.25f, new Vector3(0.6f, 0.8f, 0.25f)), new(2.3f, new Vector3(0.12f, 0.12f, 0.05f))],
    };

    /// <summary>A fast jolt for hits and blasts; usually added for a moment with a large amplitude gain.</summary>
    public static NoiseProfile Shake() => new()
    {
        position = [new(9f, new Vector3(0.08f, 0.08f, 0.04f)), new(17f, new Vector3(0.03f, 0.03f, 0.02f))],
        rotation = [new(11f, new Vector3(1.2f, 1.2f, 0.6f))],
    };
}
