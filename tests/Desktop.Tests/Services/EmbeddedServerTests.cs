using System.Text.Json;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using WebRequest = Uwolnij.Game.Platform.WebRequest;

namespace Uwolnij.Desktop.Tests.Services;

[Collection(nameof(ProcessEnvironment))]
public sealed class EmbeddedServerTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    DesktopOptions Options(params string[] extra) =>
        DesktopOptions.Parse(["--data-dir", _dir["data"], .. extra]);

    [Fact]
    public void Without_an_address_the_embedded_server_starts_and_answers_the_game()
    {
        var runtime = new Runtime();
        var status = new StringWriter();
        using var services = DesktopServices.Create(runtime, Options(), status);
        services.Register(runtime.Services);

        var settings = runtime.Services.Get<GameSettings>();
        Assert.NotNull(services.Server);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", settings.ServerBaseAddress);
        Assert.Equal($"Serwer gry: wbudowany, {settings.ServerBaseAddress}{Environment.NewLine}", status.ToString());
        Assert.True(File.Exists(Path.Combine(_dir["data"], SqliteKeyValueStore.FileName)));
        Assert.True(Directory.Exists(Path.Combine(_dir["data"], EmbeddedServer.FolderName)));

        var http = runtime.Services.Get<IHttpTransport>();
        var register = new WebRequest(settings.ServerBaseAddress + "/api/register", "POST");
        register.SetHeader("Accept", "application/json;");
        register.AddField("name", Guid.NewGuid().ToString());
        register.AddField("password", settings.AccountPassword);
        http.Send(register);
        register.Finished();
        Assert.Equal(201, register.Status);
        string token = JsonDocument.Parse(register.Text).RootElement.GetProperty("data").GetProperty("token").GetString()!;
        Assert.DoesNotContain(token, status.ToString());

        var data = new WebRequest(settings.ServerBaseAddress + "/api/data");
        data.SetHeader("Accept", "application/json;");
        data.SetHeader("Authorization", "Bearer " + token);
        http.Send(data);
        data.Finished();
        Assert.Equal(200, data.Status);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(data.Text).RootElement.GetProperty("data").ValueKind);

        var stranger = new WebRequest(settings.ServerBaseAddress + "/api/register", "POST");
        stranger.AddField("name", Guid.NewGuid().ToString());
        stranger.AddField("password", settings.AccountPassword + "x");
        http.Send(stranger);
        Assert.Equal(422, stranger.Finished().Status);
    }

    [Fact]
    public void A_given_address_is_used_as_is_and_no_server_starts()
    {
        var runtime = new Runtime();
        var status = new StringWriter();
        using var services = DesktopServices.Create(runtime, Options("--server", "https://gra.example.pl/"), status);
        services.Register(runtime.Services);

        Assert.Null(services.Server);
        Assert.Equal("https://gra.example.pl", runtime.Services.Get<GameSettings>().ServerBaseAddress);
        Assert.Equal($"Serwer gry: https://gra.example.pl{Environment.NewLine}", status.ToString());
    }

    [Fact]
    public void Every_platform_service_is_registered_and_the_stand_ins_log()
    {
        var sink = new ListSink();
        var runtime = new Runtime(sink);
        using var services = DesktopServices.Create(runtime, Options("--server", "https://gra.example.pl"), TextWriter.Null);
        services.Register(runtime.Services);

        Assert.Same(services.Store, runtime.Services.Get<IKeyValueStore>());
        Assert.Same(services.Http, runtime.Services.Get<IHttpTransport>());
        Assert.NotNull(runtime.Services.Get<ILocalClock>());
        var push = runtime.Services.Get<IPushClient>();
        var ar = runtime.Services.Get<IArCamera>();

        push.Initialize(runtime.Services.Get<GameSettings>().PushAppId);
        push.SendTag("Played", "1");
        Assert.False(ar.IsInitialized);
        ar.Initialize();

        Assert.True(ar.IsInitialized);
        Assert.Equal("1", services.Push.Tags["Played"]);
        Assert.Contains(sink.Lines, l => l == "push: tag Played = 1");
        Assert.Contains(sink.Lines, l => l.StartsWith("ar: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_waiting_the_address_is_known_at_once_and_a_request_made_meanwhile_waits_for_the_server()
    {
        var runtime = new Runtime();
        using var services = DesktopServices.Create(runtime, Options(), TextWriter.Null, waitForServer: false);
        services.Register(runtime.Services);
        var settings = runtime.Services.Get<GameSettings>();
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", settings.ServerBaseAddress);

        // Sent before the server is known to listen.
        var register = new WebRequest(settings.ServerBaseAddress + "/api/register", "POST");
        register.SetHeader("Accept", "application/json;");
        register.AddField("name", Guid.NewGuid().ToString());
        register.AddField("password", settings.AccountPassword);
        runtime.Services.Get<IHttpTransport>().Send(register);

        Assert.Equal(201, register.Finished().Status);
        Assert.True(services.ServerStarting!.IsCompletedSuccessfully);
        Assert.Equal(settings.ServerBaseAddress, services.Server!.BaseAddress);
    }

    [Fact]
    public void A_reserved_port_taken_meanwhile_gives_another_and_requests_for_the_reserved_one_go_there()
    {
        int reserved = EmbeddedServer.ReservePort();
        var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, reserved);
        squatter.Start();
        try
        {
            using var server = EmbeddedServer.Start(_dir["data"], "haslo", reserved);
            Assert.NotEqual($"http://127.0.0.1:{reserved}", server.BaseAddress);

            using var http = new HttpTransport();
            http.WaitFor(Task.FromResult(new Uri(server.BaseAddress)), new Uri($"http://127.0.0.1:{reserved}"));
            var health = new WebRequest($"http://127.0.0.1:{reserved}/healthz");
            http.Send(health);
            Assert.Equal(200, health.Finished().Status);
        }
        finally { squatter.Stop(); }
    }

    [Fact]
    public void A_request_waiting_for_a_server_that_did_not_start_fails_with_the_reason()
    {
        using var http = new HttpTransport();
        http.WaitFor(Task.FromException<Uri>(new DesktopStartupException("no room")), new Uri("http://127.0.0.1:1"));
        var request = new WebRequest("http://127.0.0.1:1/api/data");
        http.Send(request);
        Assert.True(request.Finished().NetworkError);
        Assert.Contains("no room", request.FailureReason);
    }

    [Fact]
    public void An_unusable_setting_stops_the_start_before_anything_opens()
    {
        var e = Assert.Throws<DesktopStartupException>(() =>
            DesktopGame.Configure(new Runtime(), Options("--server", "http://gra.example.pl")));

        Assert.Contains("https", e.Message);
        Assert.Null(DesktopGame.Current);
    }

    [Fact]
    public void Configure_returns_the_loading_scene_and_Shutdown_stops_the_server()
    {
        var runtime = new Runtime();
        try
        {
            Assert.Equal("Loading", DesktopGame.Configure(runtime, Options()));
            Assert.True(runtime.HasScene("Loading"));
            var server = DesktopGame.Current!.Server!;
            Assert.NotNull(runtime.Services.Find<IKeyValueStore>());
            Assert.NotNull(runtime.Services.Find<IBrowser>());

            DesktopGame.Shutdown();

            var request = new WebRequest(server.BaseAddress + "/api/data");
            using var http = new HttpTransport();
            http.Send(request);
            Assert.True(request.Finished().NetworkError);
            Assert.Null(DesktopGame.Current);
        }
        finally
        {
            DesktopGame.Shutdown();
        }
    }

    sealed class ListSink : ILogSink
    {
        public List<string> Lines { get; } = new();
        public void Write(LogLevel level, string message, Exception? exception = null) => Lines.Add(message);
    }
}
