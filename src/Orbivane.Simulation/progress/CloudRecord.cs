using System.Globalization;
using System.Text;
using Orbivane.Platform;
using Orbivane.Skins;

namespace Orbivane.Progress;

/// <summary>
/// The 24 values of the cloud save record, in record order: best score, tokens, the nineteen skin
/// ownership keys (Grim to Starship), level, experience and the next level's threshold.
/// </summary>
public sealed record RecordValues(int BestScore, int Tokens, int[] Skins, int Level, float Exp, float ScoreLvlUp)
{
    public const int FieldCount = 24;

    /// <summary>
    /// For values read from a store: which skin keys the store holds. A skin whose key is absent reads
    /// as its default, which is not the player's choice and never wins a merge. Null: every value is real
    /// (a record's).
    /// </summary>
    public bool[]? SkinsStored { get; init; }

    /// <summary>What the record writer reads from the store, with its defaults.</summary>
    public static RecordValues FromStore(PlayerPrefs prefs)
    {
        var skins = new int[SkinCatalogue.RecordSkins.Length];
        for (int i = 0; i < skins.Length; i++)
            skins[i] = SkinCatalogue.RecordSkins[i].key.Get(prefs, SkinCatalogue.RecordSkins[i].defaultValue);
        var stored = new bool[skins.Length];
        for (int i = 0; i < stored.Length; i++) stored[i] = SkinCatalogue.RecordSkins[i].key.Exists(prefs);
        return new RecordValues(
            StoredRecord.BestScore.Get(prefs, StoredRecord.Defaults.BestScore),
            StoredRecord.Tokens.Get(prefs, StoredRecord.Defaults.Tokens),
            skins,
            StoredRecord.Level.Get(prefs, StoredRecord.Defaults.Level),
            StoredRecord.Exp.Get(prefs, StoredRecord.Defaults.ExpForRecord),
            StoredRecord.ScoreLvlUp.Get(prefs, StoredRecord.Defaults.ScoreLvlUp)) { SkinsStored = stored };
    }

    /// <summary>Writes all 24 keys, in record order, as one change: a restore lands whole or not at all.</summary>
    public void WriteTo(PlayerPrefs prefs)
    {
        using var _ = prefs.Batch();
        StoredRecord.BestScore.Set(prefs, BestScore);
        StoredRecord.Tokens.Set(prefs, Tokens);
        for (int i = 0; i < Skins.Length; i++) SkinCatalogue.RecordSkins[i].key.Set(prefs, Skins[i]);
        StoredRecord.Level.Set(prefs, Level);
        StoredRecord.Exp.Set(prefs, Exp);
        StoredRecord.ScoreLvlUp.Set(prefs, ScoreLvlUp);
    }

    /// <summary>Equal when every field is: the skins element by element, the floats as float.Equals compares them.</summary>
    public bool Equals(RecordValues? other)
    {
        if (other is null) return false;
        if (BestScore != other.BestScore) return false;
        if (Tokens != other.Tokens) return false;
        if (!Skins.AsSpan().SequenceEqual(other.Skins)) return false;
        if (Level != other.Level) return false;
        if (!Exp.Equals(other.Exp)) return false;
        if (!ScoreLvlUp.Equals(other.ScoreLvlUp)) return false;
        return true;
    }

    public override int GetHashCode() => HashCode.Combine(BestScore, Tokens, Level, Exp, ScoreLvlUp);
}

/// <summary>
/// The cloud save record's text: 24 number texts joined by "|". Written with invariant number forms
/// (integers in decimal, floats in the general format with at most 7 significant digits), so a record
/// reads the same on every device.
/// </summary>
public static class CloudRecord
{
    public const char Separator = '|';

    public static string Build(RecordValues v)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64);
        sb.Append(v.BestScore.ToString(inv)).Append(Separator);
        sb.Append(v.Tokens.ToString(inv)).Append(Separator);
        foreach (var s in v.Skins) sb.Append(s.ToString(inv)).Append(Separator);
        sb.Append(v.Level.ToString(inv)).Append(Separator);
        sb.Append(FloatText(v.Exp)).Append(Separator);
        sb.Append(FloatText(v.ScoreLvlUp));
        return sb.ToString();
    }

    /// <summary>A float as the record writes it: 1, 0.5, 2.66002, 1E-06.</summary>
    public static string FloatText(float f) => f.ToString("G7", CultureInfo.InvariantCulture);

    public static byte[] ToBytes(string record) => Encoding.ASCII.GetBytes(record);

    public static string FromBytes(byte[] data) => Encoding.ASCII.GetString(data);

    /// <summary>
    /// Reads a record, all or nothing: 24 fields, the first 22 32-bit integers, the last two finite
    /// floats, the threshold above 0. Numbers are read in the invariant form and, failing that, with
    /// <paramref name="culture"/>'s signs and decimal separator; never with group separators, so
    /// "1,5" is never fifteen. <paramref name="problem"/> says what was wrong when it fails.
    /// </summary>
    public static bool TryParse(string text, CultureInfo culture, out RecordValues? values, out string? problem)
    {
        values = null;
        var fields = (text ?? "").Split(Separator);
        if (fields.Length > RecordValues.FieldCount)
        {
            problem = $"{fields.Length} fields instead of {RecordValues.FieldCount}, perhaps from a newer version of the game";
            return false;
        }
        if (fields.Length != RecordValues.FieldCount)
        {
            problem = $"{fields.Length} fields instead of {RecordValues.FieldCount}";
            return false;
        }
        var ints = new int[22];
        for (int i = 0; i < ints.Length; i++)
        {
            if (!TryParseInt(fields[i], culture, out ints[i]))
            {
                problem = $"field {i + 1} '{ShownText.Of(fields[i])}' is not a whole number";
                return false;
            }
        }
        if (!TryParseFloat(fields[22], culture, out var exp))
        {
            problem = $"field 23 '{ShownText.Of(fields[22])}' is not a finite number";
            return false;
        }
        if (!TryParseFloat(fields[23], culture, out var threshold))
        {
            problem = $"field 24 '{ShownText.Of(fields[23])}' is not a finite number";
            return false;
        }
        if (!(threshold > 0f))
        {
            problem = $"field 24 '{ShownText.Of(fields[23])}' is not above 0";
            return false;
        }
        values = new RecordValues(ints[0], ints[1], ints[2..21], ints[21], exp, threshold);
        problem = null;
        return true;
    }

    /// <summary>A record with more fields than this game writes: a newer version's, never to be written over.</summary>
    public static bool IsFromNewerVersion(string text) => (text ?? "").Split(Separator).Length > RecordValues.FieldCount;

    /// <summary>The empty record: a saved game that holds nothing yet.</summary>
    public static bool IsEmpty(string text) => string.IsNullOrWhiteSpace(text);

    public static bool TryParseInt(string field, CultureInfo culture, out int value) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
        || int.TryParse(field, NumberStyles.Integer, culture, out value);

    public static bool TryParseFloat(string field, CultureInfo culture, out float value)
    {
        // White space, a sign, a decimal separator and an exponent; no group separators.
        const NumberStyles styles = NumberStyles.Float;
        // A comma with no dot is a decimal separator (a record never has group separators), in any culture.
        if (field.Contains(',') && !field.Contains('.') && field.IndexOf(',') == field.LastIndexOf(','))
            field = field.Replace(',', '.');
        if (!float.TryParse(field, styles, CultureInfo.InvariantCulture, out value)
            && !float.TryParse(field, styles, culture, out value))
            return false;
        return float.IsFinite(value);
    }
}
