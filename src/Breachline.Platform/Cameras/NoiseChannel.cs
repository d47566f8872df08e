using System.Numerics;

namespace Breachline.Platform.Cameras;

/// <summary>One sine layer of camera noise: a frequency in hertz and an amplitude per axis
/// (units for position, degrees for rotation).</summary>
public struct NoiseChannel
{
    public float frequency;
    public Vector3 amplitude;

    public NoiseChannel(float frequency, Vector3 amplitude)
    {
        this.frequency = frequency;
        this.amplitude = amplitude;
    }
}
