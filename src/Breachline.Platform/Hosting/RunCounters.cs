using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Breachline.Platform.Hosting;

/// <summary>
/// Named figures a run reports in its stats file (shots fired, distance driven, ...). Game code adds
/// to them; the host writes them out beside its own timings.
/// </summary>
public sealed class RunCounters
{
    // A hash table with room for every figure a run reports: a figure first counted in play (the first
    // challenge met) then takes no new node, as a sorted tree's would. Sorted only when written out.
    private readonly Dictionary<string, double> _values = new(64, StringComparer.Ordinal);
    private readonly SortedDictionary<string, object> _records = new(StringComparer.Ordinal);

    public void Add(string name, double amount)
    {
        _values.TryGetValue(name, out var v);
        _values[name] = v + amount;
    }

    public void Set(string name, double value) => _values[name] = value;
    public double Get(string name) => _values.TryGetValue(name, out var v) ? v : 0;

    /// <summary>A structured entry (a list of per-level outcomes, say), serialised as JSON.</summary>
    public void SetRecord(string name, object value) => _records[name] = value;

    public IReadOnlyDictionary<string, double> Values => _values;

    public void WriteTo(Utf8JsonWriter w)
    {
        foreach (var (k, v) in Sorted())
        {
            if (Math.Abs(v - Math.Round(v)) < 1e-9 && Math.Abs(v) < 9e15) w.WriteNumber(k, (long)Math.Round(v));
            else w.WriteNumber(k, v);
        }
        foreach (var (k, v) in _records)
        {
            w.WritePropertyName(k);
            JsonSerializer.Serialize(w, v, v.GetType());
        }
    }

    private List<KeyValuePair<string, double>> Sorted()
    {
        var list = new List<KeyValuePair<string, double>>(_values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in Sorted()) sb.Append(CultureInfo.InvariantCulture, $"{k}={v} ");
        return sb.ToString().TrimEnd();
    }
}
