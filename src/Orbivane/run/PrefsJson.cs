using System.Globalization;
using System.Text;
using Orbivane.Platform;

namespace Orbivane.Run;

/// <summary>The preferences store as the `prefs` command prints it.</summary>
public static class PrefsJson
{
    /// <summary>
    /// The store as one JSON object, keys sorted: ints as integers, floats in their shortest round-trip
    /// form, always with a '.' or an exponent (1.0, 0.1, 1E+30); NaN and the infinities as the strings
    /// "NaN", "Infinity" and "-Infinity" so the text stays valid JSON.
    /// </summary>
    public static string ToJson(this PlayerPrefs prefs)
    {
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in prefs.Entries())
        {
            if (!first) sb.Append(", ");
            first = false;
            AppendJsonString(sb, key);
            sb.Append(": ");
            if (value is int i) sb.Append(i.ToString(CultureInfo.InvariantCulture));
            else AppendJsonFloat(sb, (float)value);
        }
        return sb.Append('}').ToString();
    }

    static void AppendJsonFloat(StringBuilder sb, float f)
    {
        if (float.IsNaN(f)) { sb.Append("\"NaN\""); return; }
        if (float.IsPositiveInfinity(f)) { sb.Append("\"Infinity\""); return; }
        if (float.IsNegativeInfinity(f)) { sb.Append("\"-Infinity\""); return; }
        // "R" gives the shortest text that reads back as the same float.
        var text = f.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(text);
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0) sb.Append(".0");
    }

    static void AppendJsonString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < 0x20 || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
