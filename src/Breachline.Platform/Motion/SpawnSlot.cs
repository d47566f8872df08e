using System.Numerics;

namespace Breachline.Platform.Motion;

/// <summary>Where one spawn lands, relative to the spawner's point: an offset and Euler angles in degrees.</summary>
public struct SpawnSlot
{
    public Vector3 offset;
    public Vector3 rotation;
}
