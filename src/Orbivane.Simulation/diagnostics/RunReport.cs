/*
 * Holds a run's figures as init-only properties, filled in when the record is created, and turns
 * them into indented JSON text through ToJson. The attributes fix the key names, so renaming a
 * property leaves the output unchanged, while editing an attribute's string breaks whoever reads
 * that key.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbivane.Diagnostics;

/// <summary>The JSON summary of a run that --report writes.</summary>
public sealed record RunReport
{
    [JsonPropertyName("score")] public int Score { get; init; }
    [JsonPropertyName("bestScore")] public int BestScore { get; init; }
    [JsonPropertyName("tokens")] public int Tokens { get; init; }
    [JsonPropertyName("level")] public int Level { get; init; }
    [JsonPropertyName("liveTokens")] public int LiveTokens { get; init; }
    [JsonPropertyName("frames")] public long Frames { get; init; }
    [JsonPropertyName("gameOver")] public bool GameOver { get; init; }
    [JsonPropertyName("runs")] public int Runs { get; init; }
    /// <summary>
    /// Null is still written, as "gameOverFrame": null, because the options set no ignore
    /// condition.
    /// </summary>
    [JsonPropertyName("gameOverFrame")] public long? GameOverFrame { get; init; }
    [JsonPropertyName("objectsAlive")] public int ObjectsAlive { get; init; }
    [JsonPropertyName("steadyAllocatedBytes")] public long SteadyAllocatedBytes { get; init; }
    [JsonPropertyName("heapBytes")] public long HeapBytes { get; init; }
    [JsonPropertyName("gen2Collections")] public int Gen2Collections { get; init; }
    [JsonPropertyName("seed")] public ulong? Seed { get; init; }
    [JsonPropertyName("scene")] public int Scene { get; init; }
    /// <summary>
    /// A NaN or infinite value here makes ToJson throw, since the serializer's default number
    /// handling rejects both.
    /// </summary>
    [JsonPropertyName("gameTime")] public double GameTime { get; init; }
    [JsonPropertyName("realTime")] public double RealTime { get; init; }

    /// <summary>
    /// Shared by all calls because the serializer caches type metadata in its options.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
