/*
 * Measures a game server's throughput, latency and CPU cost against a bare endpoint and against
 * the store's own single-commit rate. The same program serves as the bare endpoint when started
 * with "bare PORT"; otherwise it starts that process and, for each store, a server unless a URL is
 * given. Each store goes through the same order: commit rate, authenticated GETs, a login flood
 * for the first store, then captures by newly registered players. Load sends the requests and
 * computes the figures, Child owns the processes, and the summaries become one table at the end.
 * Cleanup runs in the finally block even when a measurement throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Uwolnij.ServerLoad;

// Load against a game server in its own process, beside a bare Kestrel endpoint in another, on loopback.
// Usage: dotnet run --project bench/ServerLoad -c Release -- [--server PATH/Uwolnij.GameServer.dll] [--seconds 5] [--warmup 10] [--players N (default: enough for --seconds of steady captures)] [--connections 64]
//        ... bare PORT   (the bare endpoint itself; started by the run above)
if (args is ["bare", var barePort])
{
    // Logging is off so that the endpoint's cost is little more than Kestrel, routing and a small
    // JSON reply.
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls($"http://127.0.0.1:{barePort}");
    var bare = builder.Build();
    bare.MapGet("/bare", () => Results.Json(new { data = new { user = new { id = 1, name = "00000000-0000-0000-0000-000000000000" } } }));
    await bare.RunAsync();
    return 0;
}

var options = Options.Parse(args);
// Holds the logs, the SQLite commit test and the SQLite server's data, and is deleted at the end
// of the run.
var dataDir = Directory.CreateTempSubdirectory("uwolnij-load-").FullName;
var bareProcess = Child.Start("dotnet", [typeof(Load).Assembly.Location, "bare", options.BarePort.ToString(CultureInfo.InvariantCulture)],
    Path.Combine(dataDir, "bare.log"));
// Started when the postgres store comes up, so a run with SQLite alone needs no PostgreSQL
// installed.
PgCluster? cluster = null;
var summary = new List<(string Store, Summary Figures)>();
try
{
    var bareUri = new Uri($"http://127.0.0.1:{options.BarePort}");
    await Load.WaitUntilUp(bareUri, "/bare");
    Console.WriteLine($"server: {options.Url?.ToString() ?? options.ServerDll}");
    Console.WriteLine($"{Environment.ProcessorCount} cores, {options.Connections} connections, {options.Seconds} s per measure, load average {Load.Average()}");
    // One client serves all the stores and both sides, so its connection limit is the same for
    // each figure that is compared.
    using var http = Load.Client(options.Connections);

    foreach (var store in options.Stores)
    {
        Console.WriteLine();
        Console.WriteLine($"== {store} ==");
        double commits;
        string? connection = null;
        if (store == "postgres")
        {
            // The folder stands beside dataDir, not in it: CreateTempSubdirectory makes a folder
            // that only its owner may enter, which would shut out the postgres user when the run
            // is root's.
            cluster ??= await PgCluster.Start(Path.Combine(Path.GetTempPath(), "uwolnij-load-pg-" + Guid.NewGuid().ToString("N")[..8]));
            connection = await cluster.NewDatabase();
            commits = await cluster.SingleInserts(TimeSpan.FromSeconds(Math.Min(3, options.Seconds)));
            Console.WriteLine($"single-commit PostgreSQL rate (pgbench, one INSERT per transaction, fsync on): {commits:F0} commits/s");
        }
        else
        {
            // The database file lies in dataDir, next to the server's data folder, so both are
            // written to the same disk.
            commits = Load.SingleCommits(Path.Combine(dataDir, "commits.db"), TimeSpan.FromSeconds(Math.Min(3, options.Seconds)));
            Console.WriteLine($"single-commit SQLite rate on this disk (WAL, synchronous=FULL): {commits:F0} commits/s");
        }

        // --url: a server started by hand (AccountPassword load-pass, high register/login limits), e.g. to profile it.
        string[] storeArgs = connection is null
            ? ["--data-dir", Path.Combine(dataDir, store)]
            : ["--Store", "postgres", "--PostgresConnectionString", connection];
        // Disposed at the end of each pass through the loop, which frees the port for the next
        // store's server. The permit limits are set very high because all requests come from one
        // address and would otherwise be rejected. With --url nothing is started and this stays
        // null.
        using var server = options.Url is null
            ? Child.Start("dotnet", [options.ServerDll, "--urls", $"http://127.0.0.1:{options.ServerPort}", .. storeArgs,
                "--AccountPassword", Load.Password, "--RegisterPermitsPerMinute", "100000000", "--LoginPermitsPerMinute", "100000000",
                "--AdminKey", Load.AdminKey, "--AdminPermitsPerMinute", "100000"],
                Path.Combine(dataDir, $"server-{store}.log"))
            : null;
        var serverUri = options.Url ?? new Uri($"http://127.0.0.1:{options.ServerPort}");
        // The server opens its store before it can answer, so no request is sent until a page has
        // loaded.
        await Load.WaitUntilUp(serverUri, "/pages/about");

        // One player makes all the measured GETs. The captures below give that player three
        // characters, so the reply has some content.
        var token = (await Load.Register(http, serverUri, 1, 1))[0];
        foreach (var character in new[] { 3, 1, 6 })
        {
            using var capture = Load.Authorized(HttpMethod.Post, new Uri(serverUri, $"/api/characters/{character}/add-for-user"), token);
            capture.Content = new FormUrlEncodedContent([KeyValuePair.Create("real_datetime", "24-03-05 14:07:09")]);
            (await http.SendAsync(capture)).EnsureSuccessStatusCode();
        }

        // The same request on both sides: only the server's work differs. Each side is warmed
        // first (JIT tiers), and CPU is counted over the measured run only.
        HttpRequestMessage Bare(int _) => Load.Authorized(HttpMethod.Get, new Uri(bareUri, "/bare"), token);
        HttpRequestMessage Mine(int _) => Load.Authorized(HttpMethod.Get, new Uri(serverUri, "/api/characters/user"), token);
        // The result is dropped: this run only warms the endpoint up. The measured run then passes
        // a zero warm-up, so that the requests it sends are the ones the CPU time is divided by.
        await Load.Run(http, options, Bare, TimeSpan.FromSeconds(options.WarmUpSeconds));
        var bareCpu = bareProcess.Cpu();
        var bareGet = await Load.Run(http, options, Bare, TimeSpan.FromSeconds(options.Seconds), warmUp: TimeSpan.Zero);
        // CPU time per request sent, failed ones included, since they cost CPU too: 2 s of CPU
        // over 100,000 requests is 20 µs.
        var bareUs = (bareProcess.Cpu() - bareCpu).TotalMicroseconds / bareGet.Total;
        await Load.Run(http, options, Mine, TimeSpan.FromSeconds(options.WarmUpSeconds));
        // Null when the server was started by hand, as its process id is unknown; the figure then
        // becomes NaN. The database's CPU covers the whole cluster.
        var serverCpu = server?.Cpu();
        var storeCpu = cluster?.Cpu();
        // Taken right before the measured GETs, after the warm-up, so the difference belongs to
        // them.
        var statements = connection is null ? 0 : await cluster!.StatementCount(connection);
        var authGet = await Load.Run(http, options, Mine, TimeSpan.FromSeconds(options.Seconds), warmUp: TimeSpan.Zero);
        var getServerUs = server is null ? double.NaN : (server.Cpu() - serverCpu!.Value).TotalMicroseconds / authGet.Total;
        var getStoreUs = store == "postgres" && cluster is not null ? (cluster.Cpu() - storeCpu!.Value).TotalMicroseconds / authGet.Total : double.NaN;
        // Minus the one statement that counts them.
        var perGet = connection is null ? double.NaN : (await cluster!.StatementCount(connection) - statements - 1) / (double)authGet.Total;
        // NaN marks a figure that doesn't apply to this store, and such figures are left out of
        // the output.
        if (!double.IsNaN(perGet))
            Console.WriteLine($"PostgreSQL statements per GET (pg_stat_statements): {perGet:F2}");
        bareGet.Print("bare Kestrel GET");
        authGet.Print("GET /api/characters/user");
        Console.WriteLine($"ratio: authenticated GET / bare endpoint = {authGet.PerSecond / bareGet.PerSecond:P0}");
        Console.WriteLine($"CPU per GET: server {getServerUs:F0} µs" + (double.IsNaN(getStoreUs) ? "" : $", PostgreSQL {getStoreUs:F0} µs") + $"; bare endpoint {bareUs:F0} µs");

        // The flood runs for the first store in the list only, so it adds its time to the run
        // once.
        if (store == options.Stores[0])
            await LoginFlood(http, serverUri, options);

        // Times the registrations alone; their rate is printed before the captures begin.
        var sw = Stopwatch.StartNew();
        var tokens = await Load.Register(http, serverUri, options.Players, options.Connections);
        Console.WriteLine($"registered {options.Players} players at {options.Players / sw.Elapsed.TotalSeconds:F0}/s");
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0.
        var next = -1;
        // Seven characters for each player, so no player captures the same character twice.
        var total = options.Players * 7;
        var phase = await Load.RunCaptures(http, options.Connections, _ =>
        {
            // Workers share this counter, so each index is handed out once. With 1,000 players,
            // index 2500 is character 2500 / 1000 + 1 = 3 for player 500: all players take
            // character 1 before anyone takes character 2. Returning null stops the worker.
            var i = Interlocked.Increment(ref next);
            if (i >= total) return null;
            var request = Load.Authorized(HttpMethod.Post, new Uri(serverUri, $"/api/characters/{i / options.Players + 1}/add-for-user"), tokens[i % options.Players]);
            request.Content = new FormUrlEncodedContent([KeyValuePair.Create("real_datetime", "24-03-05 14:07:09")]);
            return request;
        }, TimeSpan.FromSeconds(Load.CaptureTrimSeconds));
        // A phase too short for a steady part (few --players) is counted whole.
        var captures = phase.Steady.Elapsed > TimeSpan.Zero && phase.Steady.Count > 0 ? phase.Steady : phase.All;
        // The whole phase is printed beside the steady part, so the effect of the trimming can be
        // seen.
        phase.All.Print("POST captures, whole phase");
        captures.Print(ReferenceEquals(captures, phase.All) ? "POST captures, no steady part" : "POST captures, steady");
        Console.WriteLine($"capture phase {phase.All.Elapsed.TotalSeconds:F1} s; steady = after its first and before its last {Load.CaptureTrimSeconds:F0} s " +
                          $"({captures.Elapsed.TotalSeconds:F1} s, {captures.Count} captures)");
        if (captures.Elapsed.TotalSeconds < options.Seconds)
            Console.WriteLine($"  the steady part is shorter than --seconds {options.Seconds}: give more --players");
        Console.WriteLine($"ratio: captures (steady) / single commits = {captures.PerSecond / commits:F1}x (whole phase {phase.All.PerSecond / commits:F1}x)");
        await Load.PrintBatches(http, serverUri);
        // The ratios are taken within one store's pass, between figures measured minutes apart at
        // most on the same machine.
        summary.Add((store, new Summary(authGet.PerSecond / bareGet.PerSecond, getServerUs, getStoreUs, bareUs, captures.PerSecond, commits, phase.All.P99Ms, phase.All.PerSecond)));
    }

    // Prints a Markdown table with one column per store, in the order in which they were measured.
    Console.WriteLine();
    Console.WriteLine("| measure | " + string.Join(" | ", summary.Select(s => s.Store)) + " |");
    Console.WriteLine("|---|" + string.Concat(summary.Select(_ => "---|")));
    Console.WriteLine("| authenticated GET /api/characters/user ÷ bare Kestrel | " + string.Join(" | ", summary.Select(s => $"{s.Figures.GetRatio:F2}")) + " |");
    Console.WriteLine("| server CPU per GET | " + string.Join(" | ", summary.Select(s => $"{s.Figures.ServerUs:F0} µs" + (double.IsNaN(s.Figures.StoreUs) ? "" : $" (+ {s.Figures.StoreUs:F0} µs database)"))) + " |");
    Console.WriteLine("| bare Kestrel CPU per GET, same run | " + string.Join(" | ", summary.Select(s => $"{s.Figures.BareUs:F0} µs")) + " |");
    Console.WriteLine("| captures/s at 64 connections (steady) ÷ single-commit rate | " + string.Join(" | ", summary.Select(s => $"{s.Figures.Captures:F0} ÷ {s.Figures.Commits:F0} = {s.Figures.Captures / s.Figures.Commits:F1}")) + " |");
    Console.WriteLine("| … whole capture phase, ramp-up and stragglers included | " + string.Join(" | ", summary.Select(s => $"{s.Figures.CapturesAll / s.Figures.Commits:F1}")) + " |");
    Console.WriteLine("| capture p99 (whole phase) | " + string.Join(" | ", summary.Select(s => $"{s.Figures.P99Ms:F1} ms")) + " |");
    Console.WriteLine($"load average at the end {Load.Average()}");
    return 0;
}
finally
{
    // The processes are stopped before their files are deleted. The server is already gone here,
    // because its using scope ends inside the loop. A folder that can't be deleted doesn't hide
    // the run's own error.
    bareProcess.Dispose();
    cluster?.Dispose();
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

// A login flood with the limits lifted (many attacker addresses): what does it leave of a page?
static async Task LoginFlood(HttpClient http, Uri serverUri, Options options)
{
    // The page gets half of the connections in both measurements, alone and during the flood, so
    // the two differ only by the logins on the other half.
    var half = options.Connections / 2;
    var pageAlone = await Load.Run(http, half, _ => new HttpRequestMessage(HttpMethod.Get, new Uri(serverUri, "/pages/rules")), TimeSpan.FromSeconds(options.Seconds));
    // The flood needs a name that exists, so a player is registered and the name is read back from
    // the server.
    var victim = (await Load.Register(http, serverUri, 1, 1))[0];
    var name = await Load.NameOf(http, serverUri, victim);
    // Not awaited here, so the logins run while the page is measured. Unauthorized is the expected
    // reply, which makes a wrong login count as ok and anything else as failed.
    var flood = Load.Run(http, half, _ => new HttpRequestMessage(HttpMethod.Post, new Uri(serverUri, "/api/login"))
    {
        Content = new FormUrlEncodedContent([KeyValuePair.Create("name", name), KeyValuePair.Create("password", "wrong-password")]),
    }, TimeSpan.FromSeconds(options.Seconds), expect: HttpStatusCode.Unauthorized);
    // Same warm-up and duration as the flood, so the two measured spans nearly coincide.
    var pageFlooded = await Load.Run(http, half, _ => new HttpRequestMessage(HttpMethod.Get, new Uri(serverUri, "/pages/rules")), TimeSpan.FromSeconds(options.Seconds));
    var logins = await flood;
    pageAlone.Print($"GET /pages/rules ({half} conn.)");
    logins.Print($"wrong logins ({half} conn.)");
    pageFlooded.Print("GET /pages/rules meanwhile");
    Console.WriteLine($"ratio: page during login flood / page alone = {pageFlooded.PerSecond / pageAlone.PerSecond:P0}");
}

namespace Uwolnij.ServerLoad
{
    /// <summary>
    /// One store's figures for the final table. CPU is in microseconds per GET, Captures and
    /// Commits are rates per second, and a CPU figure that could not be taken is NaN.
    /// </summary>
    sealed record Summary(double GetRatio, double ServerUs, double StoreUs, double BareUs, double Captures, double Commits, double P99Ms, double CapturesAll);

    sealed record Options(string ServerDll, int Seconds, int Players, int Connections, int ServerPort, int BarePort, Uri? Url, string[] Stores, int WarmUpSeconds)
    {
        /// <summary>
        /// Reads "--name value" pairs by looking up each name; unknown names are ignored. A value
        /// that is not a number throws.
        /// </summary>
        public static Options Parse(string[] args)
        {
            string Arg(string name, string fallback)
            {
                // A name in last place has no value after it and gives the fallback, as does a
                // missing name. If a name is repeated, the first one counts.
                var i = Array.IndexOf(args, name);
                return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
            }

            // The default player count follows from the duration: for 5 seconds it is (5 + 2 × 1)
            // × 60,000 / 7 = 60,000 players, whose 420,000 captures last 7 seconds at the expected
            // rate and leave 5 after trimming.
            return new Options(
                Path.GetFullPath(Arg("--server", Path.Combine(AppContext.BaseDirectory, "Uwolnij.GameServer.dll"))),
                int.Parse(Arg("--seconds", "5"), CultureInfo.InvariantCulture),
                // Enough players that the captures' steady part lasts --seconds at the expected rate.
                int.Parse(Arg("--players", ((int.Parse(Arg("--seconds", "5"), CultureInfo.InvariantCulture) + 2 * Load.CaptureTrimSeconds)
                    * Load.ExpectedCapturesPerSecond / 7).ToString("F0", CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
                int.Parse(Arg("--connections", "64"), CultureInfo.InvariantCulture),
                FreePort(), FreePort(),
                Arg("--url", "") is { Length: > 0 } url ? new Uri(url) : null,
                Arg("--store", "both") switch
                {
                    "both" => ["sqlite", "postgres"],
                    "sqlite" => ["sqlite"],
                    "postgres" => ["postgres"],
                    var other => throw new ArgumentException($"--store sqlite|postgres|both, not {other}"),
                },
                int.Parse(Arg("--warmup", "10"), CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// The system picks an unused port for port 0, and it is released here for the child
        /// process to bind later.
        /// </summary>
        static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }
    }

    /// <summary>A child process whose output goes to a file; killed when disposed.</summary>
    sealed class Child : IDisposable
    {
        readonly Process _process;

        Child(Process process) => _process = process;

        /// <summary>CPU time the process has used so far (user + system).</summary>
        public TimeSpan Cpu() => ProcCpu.Of(_process.Id);

        public static Child Start(string program, string[] args, string logFile)
        {
            // The shell is there to redirect the output to a file. "exec" replaces it with the
            // program, which keeps the process id; without that, Cpu would read the idle shell's
            // time and not the program's.
            var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("exec \"$0\" \"$@\" > \"$LOAD_LOG\" 2>&1");
            // The first argument after the script becomes $0 and the rest "$@", so arguments with
            // spaces or quotes reach the program unchanged. The log's path goes through the
            // environment for the same reason.
            info.ArgumentList.Add(program);
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["LOAD_LOG"] = logFile;
            return new Child(Process.Start(info)!);
        }

        public void Dispose()
        {
            // Waits after the kill, so that the process has let go of its port and files before
            // the caller goes on.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>
    /// Count holds the replies with the expected status that were measured. Total holds all
    /// requests sent, warm-up and failures included, so it suits CPU per request only when the
    /// warm-up was zero.
    /// </summary>
    sealed record Result(long Count, long Failed, TimeSpan Elapsed, double P50Ms, double P99Ms, long Total)
    {
        /// <summary>
        /// Failed requests don't raise the rate, because Count leaves them out.
        /// </summary>
        public double PerSecond => Count / Elapsed.TotalSeconds;

        public void Print(string what) =>
            Console.WriteLine($"{what,-28} {PerSecond,9:F0} req/s   p50 {P50Ms,6:F2} ms   p99 {P99Ms,7:F2} ms   ({Count} ok, {Failed} failed)");
    }

    static class Load
    {
        public const string Password = "load-pass";
        public const string AdminKey = "load-admin-key-0123456789abcdef";

        /// <summary>The machine's 1-minute load average: other work on it skews every figure.</summary>
        public static string Average() =>
            File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

        /// <summary>How the server's writer grouped its commits, from its metrics (servers that have them).</summary>
        public static async Task PrintBatches(HttpClient http, Uri server)
        {
            // The metrics are read with the admin key the server was started with. A server that
            // refuses or lacks them prints nothing, and the run goes on.
            using var reply = await http.SendAsync(Authorized(HttpMethod.Get, new Uri(server, "/metrics"), AdminKey));
            if (!reply.IsSuccessStatusCode) return;
            // Keeps the plain "name value" lines. Lines with labels in braces, such as histogram
            // buckets, repeat a name and would break the dictionary's rule of unique keys.
            var values = (await reply.Content.ReadAsStringAsync()).Split('\n')
                .Where(l => (l.StartsWith("uwolnij_sqlite_batch_", StringComparison.Ordinal) || l.StartsWith("uwolnij_postgres_capture_batch_", StringComparison.Ordinal)) && !l.Contains('{'))
                .Select(l => l.Split(' '))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            // An average is sum over count: 4,000 writes in 100 commits are 40 per commit. A count
            // of zero is skipped, which avoids dividing by it.
            if (values.TryGetValue("uwolnij_sqlite_batch_writes_count", out var batches) && batches > 0)
                Console.WriteLine($"server writer: {batches:F0} commits, {values["uwolnij_sqlite_batch_writes_sum"] / batches:F1} writes per commit, " +
                                  $"{values["uwolnij_sqlite_batch_seconds_sum"] / batches * 1000:F2} ms per commit");
            if (values.TryGetValue("uwolnij_postgres_capture_batch_count", out var pgBatches) && pgBatches > 0)
                Console.WriteLine($"server capture writer: {pgBatches:F0} commits, {values["uwolnij_postgres_capture_batch_sum"] / pgBatches:F1} captures per commit");
        }

        /// <summary>
        /// Connections are never retired for their age, so reconnects of that kind don't disturb a
        /// measurement. Without cookies, the bearer token alone tells the server who is asking.
        /// </summary>
        public static HttpClient Client(int connections) =>
            new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseCookies = false })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };

        public static HttpRequestMessage Authorized(HttpMethod method, Uri uri, string token)
        {
            var request = new HttpRequestMessage(method, uri);
            // Added without validation, which spares the client from parsing the header for each
            // request.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            request.Headers.TryAddWithoutValidation("Accept", "application/json");
            return request;
        }

        public static async Task WaitUntilUp(Uri baseUri, string path)
        {
            // A client of its own with a short timeout, so a server that accepts but doesn't
            // answer costs one second per try and not thirty.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            // Tries up to 300 times with 100 ms between, so it waits at least 30 seconds before
            // giving up, and longer when tries time out. Refused connections and timeouts mean
            // "not yet"; other exceptions pass through.
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync(new Uri(baseUri, path))).IsSuccessStatusCode) return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                await Task.Delay(100);
            }

            throw new InvalidOperationException($"{baseUri} did not come up");
        }

        public static async Task<string> NameOf(HttpClient http, Uri server, string token)
        {
            // The login check's reply includes the player's name, so it need not be remembered
            // from the registration.
            using var reply = await http.SendAsync(Authorized(HttpMethod.Get, new Uri(server, "/api/is-login"), token));
            return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("user").GetProperty("name").GetString()!;
        }

        public static async Task<string[]> Register(HttpClient http, Uri server, int count, int parallel)
        {
            var tokens = new string[count];
            // Each registration writes its own slot, so the array needs no lock and has no gaps
            // when the loop ends.
            await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (i, ct) =>
            {
                using var reply = await http.PostAsync(new Uri(server, "/api/register"), new FormUrlEncodedContent(
                    [KeyValuePair.Create("name", Guid.NewGuid().ToString()), KeyValuePair.Create("password", Password)]), ct);
                // One failed registration ends the whole run with an exception, since a missing
                // token would spoil the captures.
                reply.EnsureSuccessStatusCode();
                tokens[i] = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("data").GetProperty("token").GetString()!;
            });
            return tokens;
        }

        /// <summary>Connections workers send requests back to back, after a short warm-up, until the time is up or the requests run out (null).</summary>
        public static Task<Result> Run(HttpClient http, Options options, Func<int, HttpRequestMessage?> next, TimeSpan duration,
            HttpStatusCode expect = HttpStatusCode.OK, TimeSpan? warmUp = null) => Run(http, options.Connections, next, duration, expect, warmUp);

        /// <summary>Every request counts when <paramref name="warmUp"/> is zero (captures that run out: each is measured).</summary>
        public static async Task<Result> Run(HttpClient http, int connections, Func<int, HttpRequestMessage?> next, TimeSpan duration,
            HttpStatusCode expect = HttpStatusCode.OK, TimeSpan? warmUp = null)
        {
            var options = new { Connections = connections };
            // A moment in Stopwatch ticks, one second from now when no warm-up is given. All
            // workers compare against the same value.
            var warmUntil = Stopwatch.GetTimestamp() + (long)((warmUp ?? TimeSpan.FromSeconds(1)).TotalSeconds * Stopwatch.Frequency);
            // One list per worker, so adding a latency needs no lock. They are joined after all
            // workers have finished.
            var latencies = new List<double>[options.Connections];
            long failed = 0, sent = 0;
            long started = 0, ended = 0;
            var workers = Enumerable.Range(0, options.Connections).Select(w => Task.Run(async () =>
            {
                var mine = latencies[w] = new List<double>(100_000);
                // The largest value means that this worker has not begun to measure; it gets a
                // real end once the warm-up is over.
                long endAt = long.MaxValue;
                while (true)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (now >= endAt) break;
                    var warm = now >= warmUntil;
                    if (warm && endAt == long.MaxValue)
                    {
                        // The first worker past the warm-up sets the common start and the others
                        // find it set. All of them therefore compute the same end time, even if a
                        // slow reply made them arrive later.
                        Interlocked.CompareExchange(ref started, now, 0);
                        endAt = Interlocked.Read(ref started) + (long)(duration.TotalSeconds * Stopwatch.Frequency);
                    }

                    // The time is checked before a request is made, so one already under way at
                    // the end is finished and counted.
                    using var request = next(w);
                    if (request is null) break;
                    var t0 = Stopwatch.GetTimestamp();
                    Interlocked.Increment(ref sent);
                    try
                    {
                        // Without a completion option SendAsync buffers the body, so the latency
                        // includes the whole reply and the connection is free for reuse. An
                        // unexpected status counts as failed and leaves no latency.
                        using var reply = await http.SendAsync(request);
                        await reply.Content.CopyToAsync(Stream.Null);
                        if (reply.StatusCode != expect) { Interlocked.Increment(ref failed); continue; }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref failed);
                        continue;
                    }

                    var t1 = Stopwatch.GetTimestamp();
                    // Decided by when the request was sent: one sent during the warm-up is not
                    // measured, even if its reply comes after it.
                    if (warm || endAt != long.MaxValue)
                        mine.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    // Workers finish in any order, so the latest end is kept, not the last one
                    // written.
                    InterlockedMax(ref ended, t1);
                }
            })).ToArray();
            await Task.WhenAll(workers);
            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Runs from the common start to the last measured reply, so it can exceed the asked
            // duration by the length of the final requests. Dividing by the asked duration would
            // count those replies in too short a time.
            var elapsed = TimeSpan.FromSeconds((ended - started) / (double)Stopwatch.Frequency);
            return new Result(all.Length, failed, elapsed, Percentile(all, 0.50), Percentile(all, 0.99), Interlocked.Read(ref sent));
        }

        static void InterlockedMax(ref long target, long value)
        {
            long seen;
            // Retries while the stored value is smaller and another thread changed it between the
            // read and the swap. It stops once the swap succeeds or a value at least as large is
            // there.
            while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
        }

        /// <summary>Seconds cut from each end of the capture phase: ramp-up and the last stragglers.</summary>
        public const double CaptureTrimSeconds = 1;

        /// <summary>Captures per second a player count is sized for when --players is not given.</summary>
        public const int ExpectedCapturesPerSecond = 60_000;

        /// <summary>
        /// Requests until they run out, every one measured: the whole phase, and its steady part,
        /// the requests that ended more than <paramref name="trim"/> after the first was sent and
        /// more than <paramref name="trim"/> before the last ended.
        /// </summary>
        public static async Task<(Result All, Result Steady)> RunCaptures(HttpClient http, int connections, Func<int, HttpRequestMessage?> next, TimeSpan trim)
        {
            // Start and end are both kept, because the steady part can be cut out only when the
            // phase's first start and last end are known.
            var done = new List<(long Start, long End)>[connections];
            long failed = 0, sent = 0;
            var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
            {
                var mine = done[w] = new List<(long, long)>(100_000);
                while (true)
                {
                    using var request = next(w);
                    if (request is null) break;
                    var t0 = Stopwatch.GetTimestamp();
                    Interlocked.Increment(ref sent);
                    try
                    {
                        using var reply = await http.SendAsync(request);
                        await reply.Content.CopyToAsync(Stream.Null);
                        // A new capture is answered with Created, so any other status, OK
                        // included, counts as failed.
                        if (reply.StatusCode != HttpStatusCode.Created) { Interlocked.Increment(ref failed); continue; }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref failed);
                        continue;
                    }

                    mine.Add((t0, Stopwatch.GetTimestamp()));
                }
            })).ToArray();
            await Task.WhenAll(workers);
            var all = done.SelectMany(l => l).ToArray();
            // Min and Max throw on an empty sequence, so a phase without one success returns
            // zeros. The caller sees a steady time of zero and takes the whole phase.
            if (all.Length == 0)
                return (new Result(0, failed, TimeSpan.Zero, 0, 0, sent), new Result(0, failed, TimeSpan.Zero, 0, 0, sent));
            var first = all.Min(r => r.Start);
            var last = all.Max(r => r.End);
            var cut = (long)(trim.TotalSeconds * Stopwatch.Frequency);
            // With a trim of 1 s, a phase from 0 to 10 s has its steady part from 1 to 9 s, 8 s
            // long. In a phase of 1.5 s the end would fall at 0.5, before the start at 1; it is
            // raised to 1, which gives a length of zero.
            var from = first + cut;
            var to = Math.Max(from, last - cut);
            // Computes the figures over the span from a to b. The failed and sent counts are those
            // of the whole phase in both results, as failures are not recorded with a time.
            Result Of(IEnumerable<(long Start, long End)> requests, long a, long b)
            {
                var ms = requests.Select(r => Stopwatch.GetElapsedTime(r.Start, r.End).TotalMilliseconds).Order().ToArray();
                return new Result(ms.Length, failed, TimeSpan.FromSeconds((b - a) / (double)Stopwatch.Frequency), Percentile(ms, 0.50), Percentile(ms, 0.99), sent);
            }

            // A request belongs to the steady part by its end alone, so one begun before the cut
            // still counts. That makes the rate the number of replies that arrived within the
            // span.
            return (Of(all, first, last), Of(all.Where(r => r.End > from && r.End <= to), from, to));
        }

        /// <summary>
        /// Needs values in ascending order. Of 200 values, p = 0.50 takes index 100; the cap keeps
        /// p = 1 from running past the end, and an empty array gives 0.
        /// </summary>
        static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

        /// <summary>Commits per second when each insert is its own transaction, on the same disk as the server's data.</summary>
        public static double SingleCommits(string path, TimeSpan duration)
        {
            // Without pooling, disposing the connection really closes the file, which then doesn't
            // linger until dataDir is deleted.
            using var db = new SqliteConnection($"Data Source={path};Pooling=False");
            db.Open();
            using (var setup = db.CreateCommand())
            {
                // Set before the timing starts. FULL makes SQLite sync the log on each commit,
                // which is the cost being measured.
                setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT)";
                setup.ExecuteNonQuery();
            }

            using var insert = db.CreateCommand();
            // No transaction is opened, so SQLite commits each execution by itself.
            insert.CommandText = "INSERT INTO t (v) VALUES ('24-03-05 14:07:09')";
            var sw = Stopwatch.StartNew();
            long n = 0;
            // The time is checked between inserts, so the last one may end late; dividing by the
            // real elapsed time accounts for that.
            while (sw.Elapsed < duration)
            {
                insert.ExecuteNonQuery();
                n++;
            }

            return n / sw.Elapsed.TotalSeconds;
        }
    }
}
