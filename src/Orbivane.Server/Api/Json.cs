/*
 * Reads an HTTP request body into memory and hands out its fields with type checks. The
 * constructor is private, so an instance comes from ReadAsync, which returns either a body or a
 * problem text. String and Integer then look up one field per call and report failure as null plus
 * a problem text.
 */
using System.Text.Json;

namespace Orbivane.Server.Api;

/// <summary>Reads a request's JSON object strictly: a field of the wrong type is an error, not a default.</summary>
public sealed class JsonBody
{
    readonly JsonElement _root;

    JsonBody(JsonElement root) => _root = root;

    /// <summary>The body as a JSON object, or null with the reason it is not one.</summary>
    public static async Task<(JsonBody? Body, string? Problem)> ReadAsync(HttpRequest request, long maxBytes, CancellationToken ct)
    {
        if (request.ContentLength > maxBytes) return (null, "too large");
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, "the body must be application/json");
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // A chunked request has no ContentLength, so the check above lets it through and this
            // running total enforces the limit. Exactly maxBytes still passes.
            if (buffer.Length + n > maxBytes) return (null, "too large");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            using var doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "the body must be a JSON object");
            // The clone outlives doc, which is disposed on return.
            return (new JsonBody(doc.RootElement.Clone()), null);
        }
        catch (JsonException)
        {
            return (null, "the body is not valid JSON");
        }
    }

    public string? String(string name, out string? problem)
    {
        problem = null;
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
        {
            problem = $"'{name}' must be a string";
            return null;
        }
        return v.GetString();
    }

    public long? Integer(string name, out string? problem)
    {
        problem = null;
        // A missing field, a quoted "5", 1.5 and a number beyond long's range all end here.
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var value))
        {
            problem = $"'{name}' must be a whole number";
            return null;
        }
        return value;
    }
}
