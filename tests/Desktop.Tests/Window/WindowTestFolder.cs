using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.GameServer;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// What a window test runs the program in: its own temporary folder (data, scripts, screenshots)
/// and the window's viewport layout (1280x960 unless given). UWOLNIJ_SHOTS=DIR keeps the screenshots
/// for a look.
/// </summary>
public abstract class WindowTestFolder(XDisplay display, string name, string shotPrefix = "", int width = 1280, int height = 960)
{
    protected const string AccountPassword = "uwolnij26";

    protected XDisplay Display { get; } = display;
    protected string Dir { get; } = Directory.CreateTempSubdirectory($"uwolnij-{name}-").FullName;
    protected ViewportLayout Layout { get; } = new(width, height);

    protected string Data => Path.Combine(Dir, "data");
    protected string Shot(string shot) => Path.Combine(Dir, shot + ".png");

    /// <summary>The viewport's top-left and bottom-right corners in the window.</summary>
    protected Vector2 ViewportFrom => new(Layout.Viewport.X, Layout.Viewport.Y);
    protected Vector2 ViewportTo => new(Layout.Viewport.X + Layout.Viewport.Width, Layout.Viewport.Y + Layout.Viewport.Height);

    /// <summary>A point of the reference layout in the window.</summary>
    protected Vector2 Ref(float x, float y) => Layout.ReferenceToWindow(new Vector2(x, y));

    /// <summary>Copies the screenshots out when asked, lets go of the SQLite files and removes the folder.</summary>
    protected void RemoveFolder()
    {
        if (Environment.GetEnvironmentVariable("UWOLNIJ_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(Dir, "*.png")) File.Copy(png, Path.Combine(keep, shotPrefix + Path.GetFileName(png)), overwrite: true);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The player's token as the program stored it in <paramref name="data"/>.</summary>
    protected static string ReadToken(string data)
    {
        string token;
        using (var store = SqliteKeyValueStore.OpenIn(data)) token = store.GetString("GameToken")!;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return token;
    }
}

/// <summary>A window test's folder with a real game server on 127.0.0.1 (its data under <c>server</c>).</summary>
public abstract class ServerWindowTest(XDisplay display, string name, string shotPrefix = "")
    : WindowTestFolder(display, name, shotPrefix), IAsyncLifetime
{
    RunningServer? _server;

    protected string ServerDir => Path.Combine(Dir, "server");
    protected string ServerAddress => _server!.BaseAddress.GetLeftPart(UriPartial.Authority);

    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(new ServerStartOptions
        {
            DataDir = ServerDir,
            AccountPassword = AccountPassword,
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        RemoveFolder();
    }

    /// <summary>The server's answer to the player's list of captures.</summary>
    protected async Task<(HttpStatusCode Status, string Body)> PlayerCaptures(string token)
    {
        using var http = new HttpClient { BaseAddress = new Uri(ServerAddress) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/characters/user");
        request.Headers.TryAddWithoutValidation("Authorization", token);
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>POSTs a form to the server as the player; returns the status code.</summary>
    protected async Task<int> Post(string token, string path, params (string Key, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = new Uri(ServerAddress) };
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }
}
