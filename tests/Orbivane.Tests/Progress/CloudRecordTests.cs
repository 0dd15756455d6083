/*
 * Checks the 24-field text that carries a player's progress between the store and the cloud: how
 * it is built from stored values, parsed, merged with another record and compared. The cases lean
 * on two constants, the record of an empty store and one worked example, so a change to the field
 * layout touches nearly all of them. Text is parsed into a `RecordValues`, which is then written
 * to a store, merged or compared, and turned back into text to check the result as a whole. The
 * last test pins the key names and the skin order that give the positions their meaning.
 */
using System.Globalization;
using Orbivane.Platform;
using Orbivane.Progress;
using Orbivane.Tests.Support;
using Orbivane.Skins;

namespace Orbivane.Tests.Progress;

public sealed class CloudRecordTests
{
    /// <summary>
    /// What an unset store builds: all zeros except two fields. Field 20 is the Nightcrow skin,
    /// which reads 1 without being stored, and field 24 is the level threshold, which starts at 1.
    /// </summary>
    const string Empty = "0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|0|0|1";
    /// <summary>
    /// Fields in order: best 245, tokens 130, nineteen skin flags (fields 3 to 21), level 7,
    /// experience 0.5, threshold 2.66002. The flags set are Grim (3), Jolly (4), Nightcrow (20) and
    /// Starship (21).
    /// </summary>
    const string Example = "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002";

    /// <summary>
    /// Each row is a label for the failure message, an action that fills a fresh store, and the
    /// exact text that store must build.
    /// </summary>
    public static TheoryData<string, Action<PlayerPrefs>, string> Stores => new()
    {
        { "empty store", _ => { }, Empty },
        { "best 245, level 7", p =>
            {
                p.SetInt("BestScore", 245); p.SetInt("tokens", 130); p.SetInt("Grim", 1); p.SetInt("Jolly", 1);
                p.SetInt("Nightcrow", 1); p.SetInt("Starship", 1); p.SetInt("level", 7); p.SetFloat("exp", 0.5f);
                // The threshold after seven level-ups, as the level rule makes it.
                p.SetFloat("ScoreLvlUp", Threshold(7));
            }, Example },
        { "keys outside the record change nothing", p => { p.SetInt("ActiveSkin", 9); p.SetInt("BerryPop", 1); p.SetInt("isFirstTime", 1); }, Empty },
        { "a negative best, a tiny float", p => { p.SetInt("BestScore", -3); p.SetFloat("exp", 1e-6f); }, "-3|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|0|1E-06|1" },
    };

    /// <summary>
    /// With a growth factor of 1.15, seven level-ups give about 2.66002; zero level-ups give the
    /// starting 1.
    /// </summary>
    static float Threshold(int levelUps)
    {
        float t = 1f;
        // Multiplies step by step rather than taking one power, so the float rounding builds up as
        // it does over successive level-ups.
        for (int i = 0; i < levelUps; i++) t *= LevelRule.GrowthFactor;
        return t;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_store_gives_its_record_text(string because, Action<PlayerPrefs> fill, string record)
    {
        using var dir = new TempDir();
        using var prefs = PlayerPrefs.Open(dir.Path, Log.Quiet());
        fill(prefs);
        // The culture belongs to the thread, which later tests may reuse, so it is put back even
        // when an assertion throws.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Written the same on every device, whatever its locale.
            foreach (var name in new[] { "en-US", "de-DE", "fr-FR" })
            {
                // German and French write 0.5 as "0,5"; a build that followed the current culture
                // would fail here on the example's last fields.
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Assert.True(record == CloudRecord.Build(RecordValues.FromStore(prefs)), $"{because} under {name}");
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // text, culture, accepted, best score, level, exp, threshold (checked when accepted)
    public static TheoryData<string, string, string, bool, int, int, float, float> Records => new()
    {
        { "the example", Example, "en-US", true, 245, 7, 0.5f, 2.66002f },
        { "the empty store's record", Empty, "en-US", true, 0, 0, 0f, 1f },
        { "white space and a sign", " +12 |0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0| 3 | -0.25 | 1E+01 ", "en-US", true, 12, 3, -0.25f, 10f },
        { "a comma decimal on a comma device", "1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|2|1,5|2", "de-DE", true, 1, 2, 1.5f, 2f },
        { "a point decimal on a comma device", "1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|2|1.5|2", "de-DE", true, 1, 2, 1.5f, 2f },
        { "a comma decimal on a point device is the decimal it is (never fifteen)", "1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|2|1,5|2", "en-US", true, 1, 2, 1.5f, 2f },
        { "a comma decimal in the invariant culture", "1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|2|0,25|2,66002", "", true, 1, 2, 0.25f, 2.66002f },
        { "two commas are no number", "1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|2|1,5,0|2", "en-US", false, 0, 0, 0, 0 },
        { "group separators", "1,000|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|2|0.5|2", "en-US", false, 0, 0, 0, 0 },
        { "23 fields", "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5", "en-US", false, 0, 0, 0, 0 },
        { "25 fields", Example + "|1", "en-US", false, 0, 0, 0, 0 },
        { "a bad integer", "245|13x|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|2.66002", "en-US", false, 0, 0, 0, 0 },
        { "an integer beyond 32 bits", "2147483648|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|0|0|1", "en-US", false, 0, 0, 0, 0 },
        { "a float as an integer", "1.5|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|0|0|1", "en-US", false, 0, 0, 0, 0 },
        { "NaN experience", "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|NaN|2.66002", "en-US", false, 0, 0, 0, 0 },
        { "infinite threshold", "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|1E+39", "en-US", false, 0, 0, 0, 0 },
        { "threshold 0", "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|0", "en-US", false, 0, 0, 0, 0 },
        { "negative threshold", "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.5|-1", "en-US", false, 0, 0, 0, 0 },
        { "the empty record", "", "en-US", false, 0, 0, 0, 0 },
    };

    /// <summary>
    /// The last four columns count only for accepted rows; refused rows carry zeros there that are
    /// not compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_text_is_read_all_or_nothing(string because, string text, string culture, bool accepted, int best, int level, float exp, float threshold)
    {
        // An empty culture name gives the invariant culture, which one of the rows uses.
        bool ok = CloudRecord.TryParse(text, new CultureInfo(culture), out var values, out var problem);
        // The parser's own reason goes into the message, so a row refused by mistake says which
        // field was at fault.
        Assert.True(accepted == ok, $"{because}: {problem}");
        if (!ok)
        {
            // A refusal must hand back no half-filled values and must give a reason.
            Assert.Null(values);
            Assert.False(string.IsNullOrEmpty(problem));
            return;
        }
        Assert.Equal(best, values!.BestScore);
        Assert.Equal(level, values.Level);
        // Floats are compared exactly: the parsed text has to land on the same float as the
        // literal.
        Assert.Equal(exp, values.Exp);
        Assert.Equal(threshold, values.ScoreLvlUp);
        // 24 fields less best, tokens, level, experience and threshold leave 19 skins.
        Assert.Equal(19, values.Skins.Length);
    }

    /// <summary>
    /// Field numbers in the message count from 1, so index 2 is reported as field 3. Control
    /// characters come out escaped and a long value is cut with its full length added, which keeps
    /// the message to one short line.
    /// </summary>
    [Theory]
    [InlineData("a line break", "1\n2", "field 3 '1\\u000A2' is not a whole number")]
    [InlineData("a huge field", "huge", "field 3 '9999999999999999999999999999999999999999… (100000 characters)' is not a whole number")]
    public void A_refused_record_names_its_bad_field_in_one_short_line(string because, string field, string problem)
    {
        var fields = Example.Split('|');
        // The word "huge" stands for 100,000 nines, which would be unwieldy in the attribute. They
        // are digits only, but far beyond 32 bits, so the same "not a whole number" refusal
        // applies.
        fields[2] = field == "huge" ? new string('9', 100_000) : field;
        Assert.False(CloudRecord.TryParse(string.Join('|', fields), CultureInfo.InvariantCulture, out _, out var said), because);
        Assert.Equal(problem, said);
    }

    /// <summary>
    /// Goes the whole way round, from text to values to a store and back to text, so a field
    /// written under one key and read from another would show up.
    /// </summary>
    [Fact]
    public void A_record_read_back_and_written_gives_the_same_text()
    {
        Assert.True(CloudRecord.TryParse(Example, CultureInfo.InvariantCulture, out var v, out _));
        using var dir = new TempDir();
        using var prefs = PlayerPrefs.Open(dir.Path, Log.Quiet());
        v!.WriteTo(prefs);
        Assert.Equal(Example, CloudRecord.Build(RecordValues.FromStore(prefs)));
        Assert.Equal(1, prefs.GetInt("Starship"));
        Assert.Equal(1, prefs.GetInt("Jolly"));
        // The active skin is not part of the record, so restoring one must not create that key.
        Assert.False(prefs.HasKey("ActiveSkin"));
        Assert.Equal(Example, CloudRecord.FromBytes(CloudRecord.ToBytes(Example)));
    }

    // Local and cloud records → what a restore writes.
    [Theory]
    [InlineData("empty device takes the cloud's record", Empty, Example, Example)]
    [InlineData("offline play first keeps the larger best and tokens and the further level",
        "300|10|0|0|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|9|0.25|4", Example,
        "300|130|1|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|9|0.25|4")]
    [InlineData("same level: more experience wins", "0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|7|0.75|2.66002", Example,
        "245|130|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|1|7|0.75|2.66002")]
    [InlineData("a tie takes the cloud's triple", "0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|7|0.5|3", Example, Example)]
    [InlineData("a skin owned here stays owned; a 2 is not owned", "0|500|0|0|0|0|0|0|0|0|0|0|0|0|0|0|0|1|2|1|0|0|0|1", Example,
        "245|500|1|1|0|0|0|0|0|0|0|0|0|0|0|0|0|1|0|1|1|7|0.5|2.66002")]
    public void A_restore_merges_the_cloud_record_into_the_device_progress(string because, string local, string cloud, string merged)
    {
        Assert.True(CloudRecord.TryParse(local, CultureInfo.InvariantCulture, out var l, out _), because);
        Assert.True(CloudRecord.TryParse(cloud, CultureInfo.InvariantCulture, out var c, out _), because);
        // The device's record goes first and the cloud's second, and the order matters on a tie:
        // 7|0.5|3 here against 7|0.5|2.66002 in the cloud gives the cloud's 2.66002. Level,
        // experience and threshold move together as one triple, while best and tokens each take
        // the larger value and skins owned on either side stay owned.
        Assert.Equal(merged, CloudRecord.Build(RecordMerge.Merge(l!, c!)));
    }

    /// <summary>
    /// Parses the example again on each call, so a test can change its values without touching
    /// another's.
    /// </summary>
    static RecordValues ExampleValues()
    {
        Assert.True(CloudRecord.TryParse(Example, CultureInfo.InvariantCulture, out var v, out var problem), problem);
        return v!;
    }

    /// <summary>
    /// Works on a copy because `with` copies only the reference to the array; writing in place
    /// would change the source record too.
    /// </summary>
    static int[] WithSkin(int[] skins, int index, int value)
    {
        var copy = (int[])skins.Clone();
        copy[index] = value;
        return copy;
    }

    // The one field a record differs in from the example's; every other field is the same. A restore is checked
    // against the merge by this equality, so it must see each of them.
    public static TheoryData<string, Func<RecordValues, RecordValues>> OneFieldApart => new()
    {
        { "best score", v => v with { BestScore = v.BestScore + 1 } },
        { "tokens", v => v with { Tokens = v.Tokens - 1 } },
        { "Grim, the first skin", v => v with { Skins = WithSkin(v.Skins, 0, 0) } },
        { "Firework, a skin in the middle", v => v with { Skins = WithSkin(v.Skins, 5, 1) } },
        { "Starship, the last skin", v => v with { Skins = WithSkin(v.Skins, 18, 2) } },
        { "level", v => v with { Level = v.Level - 1 } },
        { "experience, by the smallest step", v => v with { Exp = MathF.BitIncrement(v.Exp) } },
        { "threshold, by the smallest step", v => v with { ScoreLvlUp = MathF.BitDecrement(v.ScoreLvlUp) } },
    };

    /// <summary>
    /// Equality is asked in both directions and through the operator. The test below is its
    /// counterpart: it shows that equal contents do compare equal, so the inequality here comes
    /// from the changed field.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneFieldApart))]
    public void Records_that_differ_in_one_field_are_not_equal(string field, Func<RecordValues, RecordValues> change)
    {
        var example = ExampleValues();
        var other = change(ExampleValues());
        Assert.False(example.Equals(other), field);
        Assert.False(other.Equals(example), field);
        Assert.False(example == other, field);
    }

    [Fact]
    public void Records_with_the_same_fields_are_equal_whatever_arrays_hold_their_skins()
    {
        var a = ExampleValues();
        var b = a with { Skins = (int[])a.Skins.Clone() };
        // Makes sure the arrays really are two objects; otherwise comparing them by reference
        // would be enough to pass.
        Assert.NotSame(a.Skins, b.Skins);
        Assert.True(a.Equals(b));
        // Equal records must share a hash code, or sets and dictionaries would treat them as
        // different.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(null));
        // The cast picks the `object` overload: a record's text is not equal to the record, even
        // though it holds the same fields.
        Assert.False(a.Equals((object?)CloudRecord.Build(a)));
    }

    [Fact]
    public void The_key_table_names_every_key_once_with_its_type()
    {
        // Skin keys live in the catalogue and the others in the table, so both are joined before
        // looking for a name used twice.
        var names = StoredRecord.Table.Select(k => k.Name).Concat(SkinCatalogue.RecordSkins.Select(s => s.key.Name)).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(KeyType.Float, StoredRecord.Table.Single(k => k.Name == "exp").Type);
        Assert.Equal(KeyType.Float, StoredRecord.Table.Single(k => k.Name == "ScoreLvlUp").Type);
        Assert.Equal(15, StoredRecord.Table.Count(k => k.Type == KeyType.Integer));
        // The order is part of the format, since the text holds no names: Grim is the first skin
        // flag and Starship the nineteenth. Reordering the list would attach saved flags to other
        // skins.
        Assert.Equal(["Grim", "Jolly", "Molten", "Mushroom", "Ocean", "Firework", "Corrupt", "Smolder", "RedEye", "Erdl",
            "Nuclear", "Shuttle", "Vicious", "Emerald", "Nova", "Synth", "Spectre", "Nightcrow", "Starship"],
            SkinCatalogue.RecordSkins.Select(s => s.key.Name));
    }
}
