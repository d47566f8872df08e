using System.Numerics;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Lists of the lengths a batch grows through (16, 32, 64, …), some made ahead: a batch that outgrows
/// its list in play (a wall's pieces, a shower of coins) takes a longer one from here instead of
/// allocating mid-fight, and leaves its shorter one for the next batch that grows.
/// </summary>
public sealed class ListStock<T>
{
    public const int ShortestLength = 16;
    private const int Lengths = 16;
    private const int MaxKeptPerLength = 32;
    private readonly Stack<T[]>[] _kept = new Stack<T[]>[Lengths];

    public ListStock(params ReadOnlySpan<(int length, int count)> madeAhead)
    {
        for (var i = 0; i < Lengths; i++) _kept[i] = new Stack<T[]>(MaxKeptPerLength);
        foreach (var (length, count) in madeAhead)
        {
            var at = Slot(length);
            if (at < 0) throw new ArgumentException($"{length} is not a length batches grow through", nameof(madeAhead));
            for (var i = 0; i < count && _kept[at].Count < MaxKeptPerLength; i++) _kept[at].Push(new T[length]);
        }
    }

    /// <summary>Lists of <paramref name="length"/> waiting to be taken.</summary>
    public int Kept(int length) => Slot(length) is >= 0 and var at ? _kept[at].Count : 0;

    /// <summary>A list twice as long as <paramref name="list"/>, starting with its first <paramref name="used"/> items.</summary>
    public T[] Longer(T[] list, int used)
    {
        var at = Slot(list.Length);
        var longer = at >= 0 && at + 1 < Lengths && _kept[at + 1].TryPop(out var kept) ? kept : new T[Math.Max(ShortestLength, list.Length * 2)];
        Array.Copy(list, longer, used);
        if (at >= 0 && _kept[at].Count < MaxKeptPerLength) _kept[at].Push(list);
        return longer;
    }

    private static int Slot(int length)
    {
        if (length < ShortestLength || length % ShortestLength != 0 || !BitOperations.IsPow2(length / ShortestLength)) return -1;
        var at = BitOperations.Log2((uint)(length / ShortestLength));
        return at < Lengths ? at : -1;
    }
}
