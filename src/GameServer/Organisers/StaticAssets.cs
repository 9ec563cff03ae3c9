/*
 * Serves a fixed set of embedded files. Answer looks the area and name up in a table, which also
 * gives the content type, then takes the bytes from Bytes, which reads a resource on first use and
 * keeps it in memory.
 */
using Microsoft.AspNetCore.Http;

namespace Uwolnij.GameServer.Organisers;

/// <summary>The few files the console and the map page load, built into the assembly.</summary>
internal static class StaticAssets
{
    /// <summary>
    /// Doubles as the list of what may be served: a requested name reaches the resource lookup only
    /// if its area and name are here.
    /// </summary>
    private static readonly Dictionary<(string Area, string Name), string> Files = new()
    {
        [("console", "console.css")] = "text/css; charset=utf-8",
        [("console", "console.js")] = "text/javascript; charset=utf-8",
        [("console", "targets-print.pdf")] = "application/pdf",
        [("console", "icon.svg")] = "image/svg+xml",
        [("pages", "icon.svg")] = "image/svg+xml",
        [("pages", "map.css")] = "text/css; charset=utf-8",
        [("pages", "map.js")] = "text/javascript; charset=utf-8",
    };

    /// <summary>
    /// Keyed by name alone, so both areas share one icon.svg. Two different files with the same
    /// name would collide.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Loaded = new(StringComparer.Ordinal);

    public static IResult Answer(HttpContext context, string area, string name, bool download = false)
    {
        if (!Files.TryGetValue((area, name), out var type) || Bytes(name) is not { } bytes)
            return Results.Json(new { message = "Not found." }, statusCode: StatusCodes.Status404NotFound);
        // Assets may be reused for an hour, so a changed one can reach browsers that late.
        // Downloads are not stored.
        context.Response.Headers.CacheControl = download ? "no-store" : "public, max-age=3600";
        return download ? Results.File(bytes, type, name) : Results.Bytes(bytes, type);
    }

    private static byte[]? Bytes(string name)
    {
        // Dictionary does not support concurrent writes, and requests run in parallel. Holding the
        // lock during the read also means that a file is loaded once.
        lock (Loaded)
        {
            if (Loaded.TryGetValue(name, out var bytes))
                return bytes;
            using var stream = typeof(StaticAssets).Assembly.GetManifestResourceStream("Uwolnij.GameServer.Organisers.static." + name);
            if (stream is null)
                return null;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return Loaded[name] = copy.ToArray();
        }
    }
}
