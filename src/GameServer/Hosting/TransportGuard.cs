/*
 * Collects the addresses the host is configured to listen on and throws when one of them would
 * carry plain http beyond the local machine. ConfiguredUrls yields them lazily from three kinds of
 * setting; EnsureSafe takes such a sequence, puts each address through IsAllowed and names the
 * refused ones together in one exception. An address that cannot be parsed counts as refused.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;

namespace Uwolnij.GameServer;

/// <summary>Plain http is allowed on loopback only; anything reachable from outside must be https.</summary>
internal static class TransportGuard
{
    /// <summary>Every address the host is told to listen on: "urls", "http_ports" and Kestrel endpoints.</summary>
    public static IEnumerable<string> ConfiguredUrls(IConfiguration config)
    {
        foreach (var url in Split(config["urls"]))
            yield return url;
        // Bare ports bind every interface.
        foreach (var port in Split(config["http_ports"]))
            yield return $"http://*:{port}";
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
            if (endpoint["Url"] is { Length: > 0 } url)
                yield return url;
    }

    public static void EnsureSafe(IEnumerable<string> urls)
    {
        var refused = urls.Where(u => !IsAllowed(u)).ToList();
        if (refused.Count > 0)
            throw new InvalidOperationException(
                $"Refusing to listen on {string.Join(", ", refused)}: plain http is only allowed on loopback " +
                "(127.0.0.0/8, ::1, localhost). Use an https address for anything else.");
    }

    public static bool IsAllowed(string url)
    {
        BindingAddress address;
        try
        {
            address = BindingAddress.Parse(url.Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        if (string.Equals(address.Scheme, "https", StringComparison.OrdinalIgnoreCase))
            return true;
        if (!string.Equals(address.Scheme, "http", StringComparison.OrdinalIgnoreCase))
            return false;
        if (address.IsUnixPipe)
            return true;
        return IsLoopbackHost(address.Host);
    }

    private static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static IEnumerable<string> Split(string? list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
