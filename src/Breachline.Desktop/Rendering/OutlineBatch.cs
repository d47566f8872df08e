using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Rendering;

/// <summary>Every outline of one hull, colour and width this frame: one instanced draw.</summary>
internal sealed class OutlineBatch(ListStock<Matrix4x4> stock)
{
    public Mesh hull = null!;
    public Vector4 color;
    public float width;
    public Matrix4x4[] instances = new Matrix4x4[ListStock<Matrix4x4>.ShortestLength];
    public int count;
    public long frame = -1;
    public uint buffer;
    public int capacity;

    /// <summary>Takes the batch, its list and buffer as they are, for another hull, colour and width.</summary>
    public void Reuse(Mesh hull, Vector4 color, float width)
    {
        this.hull = hull;
        this.color = color;
        this.width = width;
        count = 0;
        frame = -1;
    }

    public void Add(in Matrix4x4 m)
    {
        if (count == instances.Length) instances = stock.Longer(instances, count);
        instances[count++] = m;
    }
}
