/*
 * Runs the built server as a child process and judges it from outside, by its exit code, its two
 * output streams and its HTTP answers. The start-up tests pass a setting that cannot work and
 * expect exit code 1 with a single line on stderr. The kill test starts two servers in turn on one
 * data directory, so that the second can be asked what the first had stored. Data directories are
 * deleted in a finally block, after the inner using has ended the server that had them open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Uwolnij.GameServer.Tests;

/// <summary>The server program run as its own process: start-up failures and a hard kill.</summary>
public sealed class ProcessTests
{
    [Fact]
    public async Task A_port_in_use_ends_the_start_with_one_clear_line_and_exit_code_1()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // keeps it until the test ends, so the server cannot bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dataDir = TestServer.NewTempDir();
        try
        {
            using var server = ServerProcess.Start("--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, "--AccountPassword", "x");

            Assert.Equal(1, await server.WaitForExit(TimeSpan.FromSeconds(30)));
            // Single fails on no line as well as on two, so the start must neither end silently
            // nor add a trace. Empty entries are dropped because the text ends with a line break.
            var line = Assert.Single(server.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("address already in use", line);
            Assert.Contains($"127.0.0.1:{port}", line);
            Assert.DoesNotContain("   at ", server.Stdout);
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }

    [Fact]
    public async Task The_version_option_and_healthz_tell_the_solution_version()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", ServerVersion.Number);
        // The pattern above would accept 0.0.0, so that value is ruled out separately.
        Assert.NotEqual("0.0.0", ServerVersion.Number);
        // With this option the program must print and end by itself, without a data directory or
        // password. Trim removes only the outer white space, so a second line of output would
        // break the equality.
        using (var version = ServerProcess.Start("--version"))
        {
            Assert.Equal(0, await version.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Equal($"Uwolnij game server {ServerVersion.Number}", version.Stdout.Trim());
        }

        var dataDir = TestServer.NewTempDir();
        try
        {
            var (server, address) = await ServerProcess.StartListening(dataDir);
            using (server)
            {
                using var http = new HttpClient { BaseAddress = address };
                using var health = JsonDocument.Parse(await http.GetStringAsync("/healthz"));
                Assert.Equal("ok", health.RootElement.GetProperty("status").GetString());
                Assert.Equal(ServerVersion.Number, health.RootElement.GetProperty("version").GetString());
            }
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }

    /// <summary>
    /// Each row carries one setting that cannot work and a word the error line must contain. The
    /// lifetime of 3000000 days is about 8,200 years, which carries a present-day date past the
    /// year 9999, where DateTimeOffset ends.
    /// </summary>
    [Theory]
    [InlineData("--urls", "https://0.0.0.0:{port}", "certificate")]
    [InlineData("--TokenLifetimeDays", "3000000", "TokenLifetimeDays")]
    [InlineData("--Store", "postgres", "PostgresConnectionString")]
    public async Task A_start_that_cannot_work_ends_with_one_clear_line_and_exit_code_1(string option, string value, string reason)
    {
        var dataDir = TestServer.NewTempDir();
        try
        {
            // Only the first row contains the {port} mark; the other values pass through Replace
            // unchanged.
            var args = new List<string> { option, value.Replace("{port}", LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture)), "--data-dir", dataDir, "--AccountPassword", "x" };
            // The other rows get a plain address that works, which leaves the tested option as the
            // one cause of failure.
            if (option != "--urls")
                args.AddRange(["--urls", $"http://127.0.0.1:{LoopbackPort.Free()}"]);
            using var server = ServerProcess.Start([.. args]);

            Assert.Equal(1, await server.WaitForExit(TimeSpan.FromSeconds(30)));
            var line = Assert.Single(server.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Uwolnij game server cannot start: ", line);
            Assert.Contains(reason, line);
            Assert.DoesNotContain("   at ", server.Stdout);
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }

    /// <summary>
    /// Acknowledged means that the client has received 201. The check runs one way: such a capture
    /// must be there after the restart, while one without an answer may or may not be.
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_capture_survives_a_kill_9_in_the_middle_of_many()
    {
        const int players = 300;
        var dataDir = TestServer.NewTempDir();
        try
        {
            var (first, address) = await ServerProcess.StartListening(dataDir);
            // As many connections as there are workers below, so each worker can have a request
            // under way.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = address };
            var tokens = new string[players];
            using (first)
            {
                // Registrations finish before the load starts, since the workers look tokens up by
                // player. Each iteration writes its own array slot, so the array needs no lock.
                await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
                {
                    using var reply = await http.PostAsync("/api/register", Form(("name", Guid.NewGuid().ToString()), ("password", TestServer.Password)));
                    Assert.Equal(HttpStatusCode.Created, reply.StatusCode);
                    tokens[i] = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("token").GetString()!;
                });

                var acknowledged = new ConcurrentBag<(int Player, int Character)>();
                // 2100 captures in all, ordered by character: first character 1 for the 300
                // players, then character 2, and so on.
                var work = new ConcurrentQueue<(int, int)>(
                    Enumerable.Range(1, 7).SelectMany(c => Enumerable.Range(0, players).Select(p => (p, c))));
                using var stop = new CancellationTokenSource();
                var workers = Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
                {
                    // An item leaves the queue whether or not its request succeeds, and a failed
                    // one is not tried again.
                    while (!stop.IsCancellationRequested && work.TryDequeue(out var item))
                    {
                        var (player, character) = item;
                        try
                        {
                            using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/characters/{character}/add-for-user")
                            {
                                Content = Form(("real_datetime", "24-03-05 14:07:09")),
                            };
                            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + tokens[player]);
                            using var reply = await http.SendAsync(request, stop.Token);
                            if (reply.StatusCode == HttpStatusCode.Created)
                                acknowledged.Add((player, character));
                        }
                        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
                        {
                            // The server is gone: what it did not acknowledge may or may not be stored.
                        }
                    }
                })).ToArray();

                // Waits for 300 acknowledgements, a seventh of the work, so that the kill lands in
                // the middle. The second condition ends the wait if the workers have all stopped
                // before that.
                while (acknowledged.Count < players && workers.Any(w => !w.IsCompleted))
                    await Task.Delay(1);
                // The kill comes before the cancellation, while workers are still sending. The
                // other order would stop the load first and leave the server idle when it dies.
                first.Kill();
                await stop.CancelAsync();
                await Task.WhenAll(workers);

                // Without an acknowledged capture the loop below would check nothing and pass.
                Assert.NotEmpty(acknowledged);
                // Items left over show that the load had not run dry.
                Assert.NotEmpty(work);
                // The same data directory, so the tokens issued by the first server must have
                // survived the kill too.
                var (second, secondAddress) = await ServerProcess.StartListening(dataDir);
                using (second)
                {
                    using var check = new HttpClient { BaseAddress = secondAddress };
                    foreach (var group in acknowledged.GroupBy(a => a.Player))
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/characters/user");
                        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + tokens[group.Key]);
                        using var reply = await check.SendAsync(request);
                        var held = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement
                            .GetProperty("data").GetProperty("characters").EnumerateArray().Select(c => c.GetProperty("id").GetInt32()).ToHashSet();
                        // The first argument is the superset: the store may hold more than was
                        // acknowledged, for example a capture whose answer was lost in the kill.
                        Assert.Subset(held, group.Select(a => a.Character).ToHashSet());
                    }
                }
            }
        }
        finally
        {
            TestServer.DeleteDir(dataDir);
        }
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
