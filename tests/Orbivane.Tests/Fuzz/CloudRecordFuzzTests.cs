/*
 * Feeds generated save records to the parser, the merge and the game's whole restore path.
 * ValidValues makes well-formed progress, RecordText turns it into text that is intact, mutated or
 * random, and Mutations.Culture varies the culture it is read in. ParseHolds states the rules for
 * parsing and merging alone, while RestoreHolds seeds a cloud directory, runs a device against it
 * and compares the store before and after. Both take CloudRecord.TryParse as the judge of what is
 * valid, and both hold refusals to AssertOneShortLine.
 */
using System.Globalization;
using CsCheck;
using Orbivane.Progress;
using Orbivane.Tests.Progress;
using Orbivane.Tests.Support;
using Orbivane.Skins;

namespace Orbivane.Tests.Fuzz;

/// <summary>
/// The cloud save record from outside: valid records, valid records broken in every way, and random
/// text. A record is merged whole or refused whole with one log line; nothing in between, never a throw.
/// </summary>
public sealed class CloudRecordFuzzTests
{
    /// <summary>
    /// Used both to rebuild the log line in ParseHolds and to find refusals in the device's log, so
    /// it must match the start of the game's message exactly.
    /// </summary>
    const string Refused = "Cloud save record refused (";

    /// <summary>
    /// Two draws in three are everyday values from 0 to 1000; the rest are any int or the edges,
    /// where a sum or a sign could go wrong.
    /// </summary>
    static Gen<int> AnyInt { get; } = Gen.Frequency(
        (6, Gen.Int[0, 1000]),
        (2, Gen.Int),
        (1, Gen.OneOf(int.MinValue, int.MaxValue, -1, 1, 0)));

    /// <summary>A finite float exactly as a record writes it, so a record built from it reads back the same.</summary>
    static Gen<float> RecordFloat(float min, float max) =>
        Gen.Frequency((4, Gen.Float[min, max]), (1, Gen.Float.Where(f => float.IsFinite(f) && f >= min && f <= max)))
            .Select(f => float.Parse(CloudRecord.FloatText(f), CultureInfo.InvariantCulture));

    /// <summary>
    /// Two ints, 19 skins, the level and two floats make the record's 24 fields. The threshold
    /// starts at 1e-6 because a record is accepted only with one above zero.
    /// </summary>
    public static Gen<RecordValues> ValidValues { get; } =
        Gen.Select(AnyInt, AnyInt, Gen.Frequency((4, Gen.Int[0, 1]), (1, AnyInt)).Array[19], AnyInt,
                RecordFloat(-1e6f, 1e6f), RecordFloat(1e-6f, 1e9f))
            .Select((best, tokens, skins, level, exp, threshold) => new RecordValues(best, tokens, skins, level, exp, threshold));

    /// <summary>
    /// The weights add up to 14 and 8 of them go to edited valid records, since text that is almost
    /// right gets further into the parser than random characters do.
    /// </summary>
    public static Gen<string> RecordText { get; } = Gen.Frequency(
        (2, ValidValues.Select(CloudRecord.Build)),
        (8, Gen.Select(ValidValues, Mutations.Edits).Select((v, edits) => Mutations.Apply(CloudRecord.Build(v), "|", edits))),
        (1, Gen.String),
        (2, Gen.Char[Mutations.OddChars].Array[0, 120].Select(a => new string(a))),
        (1, Gen.Char["0123456789|"].Array[0, 80].Select(a => new string(a))));

    /// <summary>Parsing never throws; an accepted record is fully valid, a refused one says why in one short line.</summary>
    static void ParseHolds(string text, CultureInfo culture, RecordValues local)
    {
        // The outputs are exclusive: a refusal gives a null record and a reason, an acceptance a
        // record and a null reason.
        bool accepted = CloudRecord.TryParse(text, culture, out var cloud, out var problem);
        if (!accepted)
        {
            Assert.Null(cloud);
            Assert.False(string.IsNullOrEmpty(problem));
            AssertOneShortLine(Refused + problem + "); the store is left as it was");
            return;
        }
        Assert.Null(problem);
        Assert.NotNull(cloud);
        Assert.Equal(RecordValues.FieldCount, text.Split('|').Length);
        Assert.Equal(SkinCatalogue.RecordSkins.Length, cloud.Skins.Length);
        Assert.True(float.IsFinite(cloud.Exp) && float.IsFinite(cloud.ScoreLvlUp) && cloud.ScoreLvlUp > 0f, CloudRecord.Build(cloud));

        var merged = RecordMerge.Merge(local, cloud);
        Assert.Equal(Math.Max(local.BestScore, cloud.BestScore), merged.BestScore);
        Assert.Equal(Math.Max(local.Tokens, cloud.Tokens), merged.Tokens);
        // A skin owned locally becomes 1 whatever the cloud says; otherwise the cloud's number is
        // taken unchanged, so not owned here and 5 there gives 5.
        for (int i = 0; i < merged.Skins.Length; i++)
            Assert.Equal(SkinCatalogue.IsOwned(local.Skins[i]) ? 1 : cloud.Skins[i], merged.Skins[i]);
        // Level, experience and threshold belong together and must come from one side as a set. If
        // the merged three are not exactly the local ones, they have to be exactly the cloud's.
        var from = merged.Level == local.Level && merged.Exp.Equals(local.Exp) && merged.ScoreLvlUp.Equals(local.ScoreLvlUp) ? local : cloud;
        Assert.Equal((from.Level, from.Exp, from.ScoreLvlUp), (merged.Level, merged.Exp, merged.ScoreLvlUp));
        // What the merge writes is itself a record the next device accepts.
        Assert.True(CloudRecord.TryParse(CloudRecord.Build(merged), CultureInfo.InvariantCulture, out _, out var again), again);
    }

    static void AssertOneShortLine(string line)
    {
        Assert.True(line.Length <= 300, $"a log line of {line.Length} characters: {Mutations.Show(line)}");
        // The separators are listed because char.IsControl does not cover U+2028 and U+2029, which
        // can still break a line.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085');
    }

    [Fact]
    public void Valid_records_read_back_as_written_in_every_culture()
    {
        Fuzzer.Check("cloud record, valid", Gen.Select(ValidValues, Mutations.Culture), t =>
        {
            var (values, culture) = t;
            // Build takes no culture but the parser is given one, so a culture with a decimal
            // comma must still read 0.5 as a half.
            Assert.True(CloudRecord.TryParse(CloudRecord.Build(values), culture, out var read, out var problem), problem);
            Assert.Equal(values, read);
        }, Fuzzer.Cases(2_000));
    }

    [Fact]
    public void Broken_and_random_records_are_read_whole_or_refused_with_a_reason()
    {
        Fuzzer.Check("cloud record, parse and merge", Gen.Select(RecordText, Mutations.Culture, ValidValues),
            t => ParseHolds(t.Item1, t.Item2, t.Item3), Fuzzer.Cases(3_000),
            t => $"{Mutations.Show(t.Item1)} in '{t.Item2.Name}'");
    }

    [Fact]
    public void Records_far_too_long_are_refused_in_one_short_line()
    {
        // One field, counted from 1 to 24, is replaced by up to 200,000 copies of a character.
        // This shows that the reason for a refusal does not quote the input at full length.
        var huge = Gen.Select(ValidValues, Gen.Int[1, 24], Gen.Int[10_000, 200_000], Gen.Char[Mutations.OddChars])
            .Select((v, field, length, c) =>
            {
                var fields = CloudRecord.Build(v).Split('|');
                fields[field - 1] = new string(c, length);
                return string.Join('|', fields);
            });
        Fuzzer.Check("cloud record, huge", Gen.Select(huge, Mutations.Culture, ValidValues),
            t => ParseHolds(t.Item1, t.Item2, t.Item3), Fuzzer.CostlyCases(40),
            t => $"{Mutations.Show(t.Item1)} in '{t.Item2.Name}'");
    }

    /// <summary>The local progress a device may hold before its first restore.</summary>
    static Gen<RecordValues> LocalValues { get; } = ValidValues;

    [Fact]
    public void The_games_restore_merges_a_valid_record_whole_and_leaves_the_store_alone_otherwise()
    {
        Fuzzer.Check("cloud record, restore path", Gen.Select(RecordText, Mutations.Culture, LocalValues, Gen.Bool),
            t => RestoreHolds(t.Item1, t.Item2, t.Item3, t.Item4), Fuzzer.CostlyCases(20),
            t => $"{Mutations.Show(t.Item1)} in '{t.Item2.Name}', local {CloudRecord.Build(t.Item3)}, local written {t.Item4}");
    }

    /// <summary>
    /// Runs one restore from start to finish. There are three outcomes: a valid record is merged,
    /// an empty one is passed over in silence, and a broken one is refused with a single log line.
    /// In the last two the store must not change, apart from the first-time flag.
    /// </summary>
    static void RestoreHolds(string text, CultureInfo culture, RecordValues local, bool localWritten)
    {
        // The cloud holds bytes: any text's UTF-8, read by the game as the record's ASCII.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // The expected result is worked out from this text and not from the generated one, because
        // characters outside ASCII do not survive the trip through bytes unchanged.
        string record = CloudRecord.FromBytes(bytes);
        var saved = CultureInfo.CurrentCulture;
        // Set before the device is built, so that the game parses under the same culture as the
        // check below; the finally block puts the old one back for later tests.
        CultureInfo.CurrentCulture = culture;
        try
        {
            using var dirs = new Dirs();
            if (bytes.Length > 0)
            {
                // Disposed at the end of this block, so the cloud directory is closed before the
                // device opens it. Empty text commits no save at all.
                using var seeded = Orbivane.Platform.GamesCloud.Open(dirs.Cloud, Orbivane.Platform.Log.Quiet());
                seeded.EnsurePlayer("alice");
                seeded.CommitSave("alice", Device.SaveName, bytes);
            }
            using var d = new Device(dirs.A, dirs.Cloud, seedStore: p => { if (localWritten) local.WriteTo(p); });
            d.Step(3);   // started; the sign-in, open and read answer later
            // Taken after the start and before the cloud answers, so what the start itself writes
            // is not counted as a change made by the restore.
            var before = new StoreSnapshot(d.Prefs);
            // Read from the store rather than taken from local, which is not written at all when
            // localWritten is false.
            var localRead = RecordValues.FromStore(d.Prefs);
            d.Settle();
            var after = new StoreSnapshot(d.Prefs);
            Assert.Equal(1, d.Prefs.GetInt(StoredRecord.IsFirstTime.Name));

            // The cloud command shows whatever the cloud holds.
            using (System.Text.Json.JsonDocument.Parse(CloudReport.ToJson(d.Cloud, d.Player))) { }

            var refusals = d.Log.Recent.Where(l => l.StartsWith(Refused, StringComparison.Ordinal)).ToList();
            // The first-time flag is set whether or not a record was merged, so it is left out of
            // the comparison.
            var changed = before.ChangedKeys(after).Where(k => k != StoredRecord.IsFirstTime.Name).ToList();
            bool valid = CloudRecord.TryParse(record, culture, out var cloud, out _);
            if (valid && !CloudRecord.IsEmpty(record))
            {
                Assert.Empty(refusals);
                Assert.Equal(1, d.Services.Restores);
                Assert.Equal(RecordMerge.Merge(localRead, cloud!), RecordValues.FromStore(d.Prefs));
                var recordKeys = RecordKeys();
                // A merge may leave some keys as they were, but it must not touch any key outside
                // the record.
                Assert.All(changed, k => Assert.Contains(k, recordKeys));
            }
            else
            {
                Assert.Empty(changed);
                Assert.Equal(0, d.Services.Restores);
                if (CloudRecord.IsEmpty(record)) Assert.Empty(refusals);
                else AssertOneShortLine(Assert.Single(refusals));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    static HashSet<string> RecordKeys()
    {
        // Five progress keys plus one for each recorded skin: the full set a restore may write,
        // besides the first-time flag.
        var keys = new HashSet<string>(StringComparer.Ordinal)
            { StoredRecord.BestScore.Name, StoredRecord.Tokens.Name, StoredRecord.Level.Name, StoredRecord.Exp.Name, StoredRecord.ScoreLvlUp.Name };
        foreach (var (key, _) in SkinCatalogue.RecordSkins) keys.Add(key.Name);
        return keys;
    }
}
