using System.Numerics;
using Breachline.Platform.Rendering;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// All instances of one mesh with one material in this frame, drawn in a single instanced call:
/// software GL pays per call and per vertex, so repeats share both.
/// </summary>
internal sealed class RenderBatch
{
    private readonly ListStock<Matrix4x4> _matrices;
    private readonly ListStock<float> _keys;

    /// <summary>A spare, made ahead for the first mesh and material to need one; its lists grow from the renderer's stock.</summary>
    public RenderBatch(ListStock<Matrix4x4> matrices, ListStock<float> keys)
    {
        _matrices = matrices;
        _keys = keys;
    }

    public Mesh mesh = null!;
    public Material material = null!;
    public bool receiveShadows;
    /// <summary>
    /// Instance transforms as our row-vector matrices: their memory is exactly the column-major
    /// layout the shader's per-instance attribute reads, so they upload without a transpose.
    /// </summary>
    public Matrix4x4[] visible = new Matrix4x4[ListStock<Matrix4x4>.ShortestLength];
    public int visibleCount;
    public Matrix4x4[] casters = new Matrix4x4[ListStock<Matrix4x4>.ShortestLength];
    public int casterCount;
    public long frame = -1;
    /// <summary>Persistent GPU buffers for the two lists, refilled each frame instead of made and freed per call.</summary>
    public uint visibleBuffer, casterBuffer;
    public int visibleCapacity, casterCapacity;

    /// <summary>Negative distance from the camera per visible instance, for far-to-near sorting of see-through batches.</summary>
    public float[] depthKeys = new float[ListStock<float>.ShortestLength];
    /// <summary>Negative distance of the farthest instance: batches sort on it like instances do.</summary>
    public float farthestKey;
    /// <summary>Distance of the nearest visible instance, for drawing opaque batches near to far.</summary>
    public float nearestDepth;
    /// <summary>The largest bounding radius among the visible instances.</summary>
    public float largestRadius;
    /// <summary>A box around every visible instance's bounding sphere, for choosing the point lights that reach the batch.</summary>
    public Vector3 boundsMin, boundsMax;

    public void AddVisible(in Matrix4x4 m, float distance, Vector3 center, float radius)
    {
        if (visibleCount == visible.Length)
        {
            visible = _matrices.Longer(visible, visibleCount);
            depthKeys = _keys.Longer(depthKeys, visibleCount);
        }
        depthKeys[visibleCount] = -distance;
        var extent = new Vector3(radius);
        if (visibleCount == 0)
        {
            farthestKey = -distance;
            nearestDepth = distance;
            largestRadius = radius;
            boundsMin = center - extent;
            boundsMax = center + extent;
        }
        else
        {
            farthestKey = MathF.Min(farthestKey, -distance);
            nearestDepth = MathF.Min(nearestDepth, distance);
            largestRadius = MathF.Max(largestRadius, radius);
            boundsMin = Vector3.Min(boundsMin, center - extent);
            boundsMax = Vector3.Max(boundsMax, center + extent);
        }
        visible[visibleCount++] = m;
    }

    /// <summary>Far to near, so blended surfaces cover what lies behind them.</summary>
    public void SortFarToNear() => Array.Sort(depthKeys, visible, 0, visibleCount);

    /// <summary>Near to far, so what is in front is drawn first and hides the rest from shading.</summary>
    public void SortNearToFar()
    {
        if (visibleCount < 2) return;
        Array.Sort(depthKeys, visible, 0, visibleCount);
        Array.Reverse(depthKeys, 0, visibleCount);
        Array.Reverse(visible, 0, visibleCount);
    }

    /// <summary>
    /// Takes the batch (its lists and GPU buffers as they are) for another mesh and material: batches
    /// dropped after going unused are kept for the next ones the game needs, so a fight that brings
    /// new effects and wrecks makes no new batch objects.
    /// </summary>
    public void Reuse(Mesh mesh, Material material, bool receiveShadows)
    {
        this.mesh = mesh;
        this.material = material;
        this.receiveShadows = receiveShadows;
        frame = -1;
        visibleCount = 0;
        casterCount = 0;
    }

    /// <summary>Lets go of the mesh and material, so a spare batch pins neither.</summary>
    public void Release()
    {
        mesh = null!;
        material = null!;
    }

    public void AddCaster(in Matrix4x4 m)
    {
        if (casterCount == casters.Length) casters = _matrices.Longer(casters, casterCount);
        casters[casterCount++] = m;
    }
}
