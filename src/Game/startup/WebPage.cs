using System.Collections;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>
/// Opens a web page for a control of the scene. When no browser takes the address, the shared
/// popup says so in Polish and shows the address, so that the player can type it elsewhere.
/// </summary>
public static class WebPage
{
    public const string NoAddressText = "Ta strona nie ma teraz adresu.";

    /// <summary>The popup's message when the browser could not open <paramref name="url"/>.</summary>
    public static string FailedText(string url) =>
        "Nie udało się otworzyć przeglądarki.\nAdres strony: " + url;

    /// <summary>Opens <paramref name="url"/>; the wait for the browser's answer runs on <paramref name="owner"/>'s object.</summary>
    public static void Open(Component owner, string? url)
    {
        url ??= "";
        var address = url.Trim();
        if (owner.Runtime.Services.Find<IBrowser>() is not { } browser)
        {
            owner.Runtime.Log(LogLevel.Warning, $"No browser to open {address}");
            Fail(address);
            return;
        }
        Task<bool> opening;
        try { opening = browser.Open(url); }
        catch (Exception e)
        {
            owner.Runtime.Log(LogLevel.Warning, $"Browser failed on {address}: {e.Message}");
            Fail(address);
            return;
        }
        if (opening.IsCompleted) Judge(owner.Runtime, opening, address);
        else owner.StartTask(WaitFor(owner.Runtime, opening, address));
    }

    static IEnumerator WaitFor(Runtime runtime, Task<bool> opening, string address)
    {
        yield return Wait.Until(() => opening.IsCompleted);
        Judge(runtime, opening, address);
    }

    static void Judge(Runtime runtime, Task<bool> opening, string address)
    {
        if (opening.IsCompletedSuccessfully && opening.Result) return;
        runtime.Log(LogLevel.Warning, $"No browser took {address}");
        Fail(address);
    }

    static void Fail(string address) =>
        ErrorPopup.Instance?.Open(address.Length == 0 ? NoAddressText : FailedText(address));
}
