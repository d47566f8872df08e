using System.Runtime.InteropServices;
using Raylib_cs;
using RlBatch = Raylib_cs.RenderBatch;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// raylib's quads and text (sky, particles, UI) go through one vertex buffer that is rewritten at
/// every flush of its batch; software GL makes a rewrite of a buffer its workers still read wait
/// until they have drawn everything queued, so each flush after the first stalled the frame. This
/// batch rotates through several buffers instead, one per flush, so a rewrite finds its buffer free.
/// </summary>
internal sealed unsafe class VertexBatchRing
{
    /// <summary>More than the flushes of raylib's batch in one frame, so a buffer comes round again only in the next frame.</summary>
    private const int Buffers = 24;
    /// <summary>Quads per buffer: a frame's UI text fits in a few of them.</summary>
    private const int Quads = 2048;

    private RlBatch* _batch;

    public bool Active { get; private set; }

    /// <summary>Makes the ring raylib's batch (on) or puts raylib's own back (off); needs the window open.</summary>
    public void Use(bool on)
    {
        if (on == Active) return;
        if (on)
        {
            if (_batch == null)
            {
                _batch = (RlBatch*)NativeMemory.Alloc((nuint)sizeof(RlBatch));
                *_batch = Rlgl.LoadRenderBatch(Buffers, Quads);
            }
            Rlgl.SetRenderBatchActive(_batch);
        }
        else Rlgl.SetRenderBatchActive(null);
        Active = on;
    }

    /// <summary>Puts raylib's own batch back and frees the ring; the window must still be open.</summary>
    public void Unload()
    {
        Use(false);
        if (_batch == null) return;
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
