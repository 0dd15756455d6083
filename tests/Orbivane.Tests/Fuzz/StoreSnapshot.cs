using Orbivane.Platform;

namespace Orbivane.Tests.Fuzz;

/// <summary>Every entry of a store at one moment, floats by their bits so a NaN equals itself.</summary>
public sealed class StoreSnapshot
{
    readonly SortedDictionary<string, (bool isFloat, int bits)> _entries = new(StringComparer.Ordinal);

    public StoreSnapshot(PlayerPrefs prefs)
    {
        foreach (var (key, value) in prefs.Entries())
            _entries[key] = value is float f ? (true, BitConverter.SingleToInt32Bits(f)) : (false, (int)value);
    }

    public IEnumerable<string> Keys => _entries.Keys;

    public bool Has(string key) => _entries.ContainsKey(key);

    public (bool isFloat, int bits) this[string key] => _entries[key];

    /// <summary>The keys whose type or value differ between the two, or that only one of them has.</summary>
    public IReadOnlyList<string> ChangedKeys(StoreSnapshot after)
    {
        var changed = new List<string>();
        foreach (var (key, entry) in _entries)
            if (!after._entries.TryGetValue(key, out var other) || other != entry) changed.Add(key);
        foreach (var key in after._entries.Keys)
            if (!_entries.ContainsKey(key)) changed.Add(key);
        return changed;
    }

    public override string ToString() =>
        string.Join(", ", _entries.Select(e => e.Key + "=" + (e.Value.isFloat ? BitConverter.Int32BitsToSingle(e.Value.bits).ToString("R") + "f" : e.Value.bits.ToString())));
}
