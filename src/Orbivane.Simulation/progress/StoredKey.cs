using Orbivane.Platform;

namespace Orbivane.Progress;

/// <summary>The type a key is always read and written with.</summary>
public enum KeyType { Integer, Float }

/// <summary>A 32-bit integer key of the store. Reads pass the reader's own default.</summary>
public readonly record struct IntKey(string Name)
{
    public int Get(PlayerPrefs prefs, int defaultValue) => prefs.GetInt(Name, defaultValue);
    public void Set(PlayerPrefs prefs, int value) => prefs.SetInt(Name, value);
    public bool Exists(PlayerPrefs prefs) => prefs.HasKey(Name);
    public override string ToString() => Name;
}

/// <summary>A 32-bit float key of the store. Reads pass the reader's own default.</summary>
public readonly record struct FloatKey(string Name)
{
    public float Get(PlayerPrefs prefs, float defaultValue) => prefs.GetFloat(Name, defaultValue);
    public void Set(PlayerPrefs prefs, float value) => prefs.SetFloat(Name, value);
    public override string ToString() => Name;
}

/// <summary>One row of the key table: the key, its type, what it means and each reader's default.</summary>
public sealed record KeyInfo(string Name, KeyType Type, string Meaning, IReadOnlyList<(string reader, string defaultValue)> Readers);
