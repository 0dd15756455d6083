/*
 * Turns a player's cloud save and the two leaderboards into one indented JSON text. One ToJson
 * overload gathers a Snapshot from a GamesCloud; the other writes a Snapshot from whatever source
 * filled it. The private writers and WriteEntries add to the caller's Utf8JsonWriter and close
 * what they open, so the order of calls is the order of the output.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orbivane.Platform;
using Orbivane.Skins;

namespace Orbivane.Progress;

/// <summary>A player's cloud save record and both leaderboards, as JSON, for the `cloud` command.</summary>
public static class CloudReport
{
    /// <summary>
    /// Both the save's metadata and its bytes are looked up by this name; the report's "saveGames"
    /// property is a separate literal and doesn't follow it.
    /// </summary>
    public const string SaveName = "SaveGames";
    public const int LeaderboardRows = 100;

    /// <summary>What the report prints: the saved game (null when there is none) and both boards.</summary>
    public sealed record Snapshot(string Player, string SourceName, string Source, SavedGameMeta? Meta, byte[]? Data, string? SaveProblem,
        Board Score, Board Level);

    public sealed record Board(string Id, long? PlayerBest, IReadOnlyList<LeaderboardEntry> Entries);

    /// <summary>
    /// SaveProblem is null here, so a player without a save gets a null "record" and no "problem".
    /// </summary>
    public static string ToJson(GamesCloud cloud, string player) => ToJson(new Snapshot(player, "cloudDatabase", cloud.Path,
        cloud.MetaOf(player, SaveName), cloud.ReadSave(player, SaveName), null,
        new Board(GamesSettings.ScoreLeaderboardId, cloud.BestOf(GamesSettings.ScoreLeaderboardId, player), cloud.Standings(GamesSettings.ScoreLeaderboardId, LeaderboardRows)),
        new Board(GamesSettings.LevelLeaderboardId, cloud.BestOf(GamesSettings.LevelLeaderboardId, player), cloud.Standings(GamesSettings.LevelLeaderboardId, LeaderboardRows))));

    public static string ToJson(Snapshot snapshot)
    {
        using var stream = new MemoryStream();
        // The writer buffers, and disposing it flushes into the stream; the text must therefore be
        // taken only after this block.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("player", snapshot.Player);
            w.WriteString(snapshot.SourceName, snapshot.Source);

            var meta = snapshot.Meta;
            var data = snapshot.Data;
            w.WriteStartObject("saveGames");
            // The version and time come from the metadata and the text from the bytes, so either
            // one missing is reported as no record.
            if (meta is null || data is null)
            {
                w.WriteNull("record");
                if (snapshot.SaveProblem is { } why) w.WriteString("problem", why);
            }
            else
            {
                var text = CloudRecord.FromBytes(data);
                // Written before parsing, so a record that can't be read still shows its raw text
                // beside the problem.
                w.WriteString("record", text);
                w.WriteNumber("version", meta.Version);
                w.WriteString("modifiedUtc", meta.ModifiedUtc.ToString("O", CultureInfo.InvariantCulture));
                // Tested before parsing because an empty text splits into one field, and TryParse
                // would report "1 fields instead of 24" for a save that merely holds nothing yet.
                if (CloudRecord.IsEmpty(text))
                {
                    w.WriteNull("fields");
                }
                else if (CloudRecord.TryParse(text, CultureInfo.InvariantCulture, out var values, out var problem))
                {
                    WriteFields(w, values!);
                }
                else
                {
                    w.WriteNull("fields");
                    w.WriteString("problem", problem);
                }
            }
            w.WriteEndObject();

            w.WriteStartObject("leaderboards");
            WriteBoard(w, "score", snapshot.Score);
            WriteBoard(w, "level", snapshot.Level);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Skins pair with RecordSkins by index: a parsed record's fields 3 to 21 become Skins[0] to
    /// Skins[18]. The floats must be finite, as WriteNumber throws on NaN or infinity; TryParse has
    /// already refused those.
    /// </summary>
    static void WriteFields(Utf8JsonWriter w, RecordValues v)
    {
        w.WriteStartObject("fields");
        w.WriteNumber(StoredRecord.BestScore.Name, v.BestScore);
        w.WriteNumber(StoredRecord.Tokens.Name, v.Tokens);
        for (int i = 0; i < v.Skins.Length; i++) w.WriteNumber(SkinCatalogue.RecordSkins[i].key.Name, v.Skins[i]);
        w.WriteNumber(StoredRecord.Level.Name, v.Level);
        w.WriteNumber(StoredRecord.Exp.Name, v.Exp);
        w.WriteNumber(StoredRecord.ScoreLvlUp.Name, v.ScoreLvlUp);
        w.WriteEndObject();
    }

    static void WriteBoard(Utf8JsonWriter w, string name, Board board)
    {
        w.WriteStartObject(name);
        w.WriteString("id", board.Id);
        // An unknown best is written as null, not left out, so the property is present either way.
        if (board.PlayerBest is { } best) w.WriteNumber("playerBest", best);
        else w.WriteNull("playerBest");
        WriteEntries(w, board.Entries);
        w.WriteEndObject();
    }

    /// <summary>A board's lines as the "entries" array: rank, player and value each.</summary>
    public static void WriteEntries(Utf8JsonWriter w, IEnumerable<LeaderboardEntry> entries)
    {
        // A named array needs an object already open in the writer; no entries give an empty
        // array.
        w.WriteStartArray("entries");
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteNumber("rank", e.Rank);
            w.WriteString("player", e.Player);
            w.WriteNumber("value", e.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
