/*
 * Checks which strings BrowserAddress.IsWebAddress accepts as absolute http or https addresses,
 * and that the parsed address comes back exactly when the answer is true.
 */
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Tests.Menu;

public sealed class BrowserAddressTests
{
    [Theory]
    [InlineData("https://uwolnij.example/konkurs", true)]
    [InlineData("http://127.0.0.1:5000/mapa?z=1", true)]
    [InlineData("  HTTPS://Uwolnij.Example/  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:gra@uwolnij.example", false)]
    [InlineData("ftp://uwolnij.example/", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("--help", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("uwolnij.example", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_go_to_the_browser(string? url, bool allowed)
    {
        Assert.Equal(allowed, BrowserAddress.IsWebAddress(url, out var address));
        Assert.Equal(allowed, address is not null);
        // Uri writes the scheme in lower case, so the ordinal check also holds for the HTTPS row.
        if (allowed) Assert.StartsWith("http", address!.AbsoluteUri, StringComparison.Ordinal);
    }
}
