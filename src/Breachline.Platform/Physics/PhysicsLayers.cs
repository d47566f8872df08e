namespace Breachline.Platform.Physics;

/// <summary>
/// The 32 collision layers: their names (from content data), which pairs collide, and the masks
/// queries use. An object's layer is <c>GameObject.Layer</c>; a collider uses its own object's layer.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    /// <summary>Colliders on this layer are left out of queries that use <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycast = 2;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private readonly string[] _names = new string[Count];
    // Bit b of _matrix[a] set = layers a and b collide. Read from the broad phase on every pair.
    private readonly uint[] _matrix = new uint[Count];

    public PhysicsLayers()
    {
        for (var i = 0; i < Count; i++)
        {
            _names[i] = "";
            _matrix[i] = uint.MaxValue;
        }
        _names[Default] = "Default";
        _names[IgnoreRaycast] = "Ignore Raycast";
    }

    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The index of a named layer, or -1 (a typo in data must show as "no such layer", not as layer 0).</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        _names[layer] = name ?? "";
    }

    /// <summary>Sets all names at once from data; entries past the list keep their names. Throws on duplicates.</summary>
    public void SetNames(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count > Count) throw new ArgumentException($"{names.Count} layer names given; there are only {Count} layers.", nameof(names));
        for (var i = 0; i < names.Count; i++)
        {
            var n = names[i] ?? "";
            for (var j = 0; j < i; j++)
                if (n.Length > 0 && string.Equals(names[j], n, StringComparison.Ordinal))
                    throw new ArgumentException($"Layer name '{n}' is used for layers {j} and {i}.", nameof(names));
            _names[i] = n;
        }
    }

    /// <summary>A mask with the bits of the named layers; unknown names throw (they are data errors).</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"No layer is named '{n}'.", nameof(names));
            mask |= 1 << l;
        }
        return mask;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
        else
        {
            _matrix[a] |= 1u << b;
            _matrix[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !Collides(a, b);

    /// <summary>The layers layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer) => (uint)layer < Count ? (int)_matrix[layer] : 0;

    internal bool Collides(int a, int b) => (_matrix[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layer must be in [0, {Count - 1}].");
    }
}
