using Microsoft.Extensions.Logging;
using Uwolnij.GameServer;

namespace Uwolnij.Game.Tests.Support;

/// <summary>The real game server on 127.0.0.1 with its database in a temporary folder, shared by the tests of a collection.</summary>
public sealed class TestServer : IAsyncLifetime
{
    public const string Password = "test-pass";

    string _dir = "";
    RunningServer? _server;

    public string BaseAddress { get; private set; } = "";

    public async Task InitializeAsync()
    {
        _dir = Path.Combine(Path.GetTempPath(), "uwolnij-game-tests-" + Guid.NewGuid().ToString("N"));
        _server = await ServerHost.StartAsync(new ServerStartOptions
        {
            DataDir = _dir,
            AccountPassword = Password,
            RegisterPermitsPerMinute = 100_000,
            ConfigureLogging = l => l.ClearProviders(),
        });
        BaseAddress = _server.BaseAddress.ToString().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that touch the game's class-level state run one at a time, and share one real server.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection : ICollectionFixture<TestServer>
{
    public const string Name = "Game state";
}
