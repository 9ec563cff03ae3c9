using System.Diagnostics.CodeAnalysis;

namespace Uwolnij.Game.Platform;

/// <summary>The check every browser opener makes: only absolute http and https addresses with a host go out.</summary>
public static class BrowserAddress
{
    public static bool IsWebAddress([NotNullWhen(true)] string? url, [NotNullWhen(true)] out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri;
        return true;
    }
}
