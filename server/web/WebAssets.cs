using System.Security.Cryptography;

namespace Plankfall.Server.Web;

/// <summary>
/// The pages' style and the game's font, served from the service's own assembly: a request names
/// one of a fixed set of files, never a path on disk. The style's address carries a hash of its
/// content, so a reader keeps it for a year and still gets a new one the moment it changes.
/// </summary>
public static class WebAssets
{
    private sealed record Asset(byte[] Bytes, string ContentType, string Tag);

    private static readonly Dictionary<string, Asset> Files = Load();

    public static string StyleUrl { get; } = "/web/site.css?v=" + Files["site.css"].Tag;

    public static IResult Serve(string path, HttpContext http)
    {
        if (!Files.TryGetValue(path, out var asset)) return Results.NotFound();
        var response = http.Response;
        CommonHeaders(response);
        response.Headers.CacheControl = path == "site.css" ? "public, max-age=31536000, immutable" : "public, max-age=86400";
        response.Headers.ETag = "\"" + asset.Tag + "\"";
        if (http.Request.Headers.IfNoneMatch == response.Headers.ETag) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(asset.Bytes, asset.ContentType);
    }

    /// <summary>What every response of the pages carries, whatever it holds.</summary>
    public static void CommonHeaders(HttpResponse response)
    {
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers.XFrameOptions = "DENY";
    }

    private static Dictionary<string, Asset> Load()
    {
        var assembly = typeof(WebAssets).Assembly;
        var files = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var (name, type) in new[]
        {
            ("site.css", "text/css; charset=utf-8"),
            ("icon.svg", "image/svg+xml"),
            ("fonts/DejaVuSans.ttf", "font/ttf"),
            ("fonts/DejaVuSans-Bold.ttf", "font/ttf"),
            ("fonts/LICENSE.txt", "text/plain; charset=utf-8"),
        })
        {
            using var stream = assembly.GetManifestResourceStream("web/" + name)
                ?? throw new InvalidOperationException($"the service was built without its page file web/{name}");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            files[name] = new Asset(bytes, type, Convert.ToHexStringLower(SHA256.HashData(bytes))[..16]);
        }
        return files;
    }
}
