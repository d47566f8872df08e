using System.Runtime.InteropServices;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// GPU copies of CPU-side resources, made on first use and refreshed whenever the source's version
/// changes. Sources are told apart by reference. Needs a live GL context; <see cref="Clear"/> frees
/// everything before the window closes.
/// </summary>
internal sealed class UploadCache<TSource, TGpu> where TSource : class
{
    // Held in the dictionary itself: what first shows in play (a wall's pieces, a wreck) is uploaded
    // then without an object of its own.
    private struct Entry
    {
        public TGpu gpu;
        public uint version;
        public bool made;
    }

    private readonly Dictionary<TSource, Entry> _entries;
    private readonly Func<TSource, uint> _version;
    private readonly Func<TSource, TGpu> _upload;
    private readonly Func<TSource, TGpu, TGpu>? _refresh;
    private readonly Action<TGpu> _unload;

    /// <param name="refresh">Brings an existing copy up to date; without it a changed source's copy
    /// is unloaded and uploaded afresh.</param>
    /// <param name="capacity">Sources held before the table grows (growing in play allocates).</param>
    public UploadCache(Func<TSource, uint> version, Func<TSource, TGpu> upload, Action<TGpu> unload, Func<TSource, TGpu, TGpu>? refresh = null, int capacity = 0)
    {
        _entries = new Dictionary<TSource, Entry>(capacity, ReferenceEqualityComparer.Instance);
        _version = version;
        _upload = upload;
        _unload = unload;
        _refresh = refresh;
    }

    public int Count => _entries.Count;

    /// <summary>Every source with its current GPU copy (allocates: for rare changes, not per frame).</summary>
    public IEnumerable<(TSource source, TGpu gpu)> Entries
    {
        get
        {
            foreach (var (source, e) in _entries)
                if (e.made) yield return (source, e.gpu);
        }
    }

    public TGpu Get(TSource source)
    {
        var version = _version(source);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, source, out _);
        if (!e.made)
        {
            // An upload that throws leaves the entry unmade, to be tried again at the next use.
            e.gpu = _upload(source);
            e.version = version;
            e.made = true;
        }
        else if (e.version != version)
        {
            if (_refresh != null) e.gpu = _refresh(source, e.gpu);
            else
            {
                _unload(e.gpu);
                e.gpu = _upload(source);
            }
            e.version = version;
        }
        return e.gpu;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values)
            if (e.made) _unload(e.gpu);
        _entries.Clear();
    }
}
