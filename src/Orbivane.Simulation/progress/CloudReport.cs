using System.Globalization;
using System.Text;
using System.Text.Json;
using Orbivane.Platform;
using Orbivane.Skins;

namespace Orbivane.Progress;

/// <summary>A player's cloud save record and both leaderboards, as JSON, for the `cloud` command.</summary>
public static class CloudReport
{
    public const string SaveName = "SaveGames";
    public const int LeaderboardRows = 100;

    public static string ToJson(GamesCloud cloud, string player)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("player", player);
            w.WriteString("cloudDatabase", cloud.Path);

            var meta = cloud.MetaOf(player, SaveName);
            var data = cloud.ReadSave(player, SaveName);
            w.WriteStartObject("saveGames");
            if (meta is null || data is null)
            {
                w.WriteNull("record");
            }
            else
            {
                var text = CloudRecord.FromBytes(data);
                w.WriteString("record", text);
                w.WriteNumber("version", meta.Version);
                w.WriteString("modifiedUtc", meta.ModifiedUtc.ToString("O", CultureInfo.InvariantCulture));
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
            WriteBoard(w, cloud, player, "score", GamesSettings.ScoreLeaderboardId);
            WriteBoard(w, cloud, player, "level", GamesSettings.LevelLeaderboardId);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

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

    static void WriteBoard(Utf8JsonWriter w, GamesCloud cloud, string player, string name, string id)
    {
        w.WriteStartObject(name);
        w.WriteString("id", id);
        if (cloud.BestOf(id, player) is { } best) w.WriteNumber("playerBest", best);
        else w.WriteNull("playerBest");
        w.WriteStartArray("entries");
        foreach (var e in cloud.Standings(id, LeaderboardRows))
        {
            w.WriteStartObject();
            w.WriteNumber("rank", e.Rank);
            w.WriteString("player", e.Player);
            w.WriteNumber("value", e.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
