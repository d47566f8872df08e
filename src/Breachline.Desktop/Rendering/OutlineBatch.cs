using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Rendering;

/// <summary>Every outline of one hull, colour and width this frame: one instanced draw.</summary>
internal sealed class OutlineBatch(Mesh hull, Vector4 color, float width)
{
    public readonly Mesh hull = hull;
    public readonly Vector4 color = color;
    public readonly float width = width;
    public Matrix4x4[] instances = new Matrix4x4[16];
    public int count;
    public long frame = -1;
    public uint buffer;
    public int capacity;

    public void Add(in Matrix4x4 m)
    {
        if (count == instances.Length) Array.Resize(ref instances, instances.Length * 2);
        instances[count++] = m;
    }
}
