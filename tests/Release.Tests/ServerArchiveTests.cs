/*
 * Tests the server archive that the shared ReleaseArchives fixture built. The main test unpacks
 * it, starts the program with the shipped env file plus a few overrides, waits for its health
 * check and then registers, captures and reads back over HTTP. Other tests check the archive's
 * contents and pass its systemd units to systemd's own checker. The remaining ones read the
 * repository's sources and packaging files to keep the env file and the proxy example in step with
 * the server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Uwolnij.Release.Tests;

/// <summary>The server's archive unpacked and started as its service would start it, with no .NET SDK to be found.</summary>
[Collection(ReleaseCollection.Name)]
public sealed partial class ServerArchiveTests(ReleaseArchives archives) : IDisposable
{
    readonly string _tmp = Repo.NewTempFolder("serwer");

    public void Dispose() => Repo.Delete(_tmp);

    string Unpack()
    {
        string install = Path.Combine(_tmp, "opt ż");
        Repo.Untar(archives.Server, install);
        return Path.Combine(install, $"uwolnij-server-{archives.Version}-linux-x64");
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is closed on return, which frees
    /// the number for the server to bind.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The KEY=value lines of the shipped env file that are in force (not commented out).</summary>
    static Dictionary<string, string> EnvFile(string path) =>
        File.ReadAllLines(path)
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);

    [Fact]
    public async Task The_unpacked_server_runs_with_the_shipped_settings_reports_its_version_and_takes_a_register_and_a_capture()
    {
        string server = Unpack();
        string program = Path.Combine(server, "Uwolnij.GameServer");
        var env = Proc.NoSdkEnvironment();
        env.Remove("ASPNETCORE_URLS");
        env["HOME"] = Path.Combine(_tmp, "home");

        var version = Proc.Run(program, ["--version"], _tmp, env, TimeSpan.FromSeconds(30));
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Uwolnij game server {archives.Version}", version.Stdout.Trim());

        // The service's settings: the env file as shipped, with this test's port and data folder.
        var settings = EnvFile(Path.Combine(server, "uwolnij-server.env"));
        // Pins the address and data folder as shipped, before both are replaced for this test.
        Assert.Equal("http://127.0.0.1:5080", settings["ASPNETCORE_URLS"]);
        Assert.Equal("/var/lib/uwolnij-server", settings["DataDir"]);
        int port = FreePort();
        string data = Path.Combine(_tmp, "dane serwera ż");
        // The shipped settings go in first and the test's own after them. In the other order the
        // server would take port 5080 and the system's data folder.
        foreach (var (k, v) in settings) env[k] = v;
        env["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        env["DataDir"] = data;
        env["RegisterPermitsPerMinute"] = "1000";

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = Proc.Start(program, [], _tmp, env, stdout, stderr);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
            string? health = null;
            // Up to 300 tries with a pause of 100 ms, so about 30 seconds if connections are
            // refused at once. An error status also raises HttpRequestException and is tried
            // again, while a server that has ended fails the test in the next round with its error
            // output.
            for (int i = 0; i < 300 && health is null; i++)
            {
                Assert.False(process.HasExited, $"the server ended at start ({(process.HasExited ? process.ExitCode : 0)}): {stderr}");
                try { health = await http.GetStringAsync("/healthz"); }
                catch (HttpRequestException) { await Task.Delay(100); }
            }
            Assert.NotNull(health);
            using (var doc = JsonDocument.Parse(health))
            {
                Assert.Equal("ok", doc.RootElement.GetProperty("status").GetString());
                Assert.Equal(archives.Version, doc.RootElement.GetProperty("version").GetString());
            }
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);

            // The runtime it runs on is the one in the archive.
            var runtime = File.ReadAllLines($"/proc/{process.Id}/maps").Where(l => l.EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('/'))..]).Distinct().ToList();
            // The process map lists a library once for each mapped segment, so the paths are cut
            // out from the first slash and made distinct. Exactly one must remain, the copy in the
            // unpacked folder; a runtime installed on the machine would show up as another path.
            Assert.Equal([Path.Combine(server, "libcoreclr.so")], runtime);

            // A device account with the password the archive's settings hold, then a capture.
            string password = JsonDocument.Parse(File.ReadAllText(Path.Combine(server, "appsettings.json"))).RootElement.GetProperty("AccountPassword").GetString()!;
            // The name is a new GUID and the password is read from the unpacked settings, so the
            // test follows whatever the archive ships. The token in the reply identifies this
            // account in the two requests that follow.
            var register = await http.PostAsync("/api/register", new FormUrlEncodedContent(
                new Dictionary<string, string> { ["name"] = Guid.NewGuid().ToString(), ["password"] = password }));
            string registered = await register.Content.ReadAsStringAsync();
            Assert.True(register.StatusCode == HttpStatusCode.Created, registered);
            string token = JsonDocument.Parse(registered).RootElement.GetProperty("data").GetProperty("token").GetString()!;

            using var capture = new HttpRequestMessage(HttpMethod.Post, "/api/characters/1/add-for-user")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["real_datetime"] = "26-12-30 10:15:00" }),
            };
            capture.Headers.Authorization = new("Bearer", token);
            var captured = await http.SendAsync(capture);
            Assert.True(captured.StatusCode == HttpStatusCode.Created, await captured.Content.ReadAsStringAsync());

            using var mine = new HttpRequestMessage(HttpMethod.Get, "/api/characters/user");
            mine.Headers.Authorization = new("Bearer", token);
            mine.Headers.Accept.ParseAdd("application/json");
            string list = await (await http.SendAsync(mine)).Content.ReadAsStringAsync();
            // Reading the list back with the same token shows that the capture was kept for this
            // account, beyond the Created status of the first reply.
            Assert.Contains("26-12-30 10:15:00", list);
            Assert.True(File.Exists(Path.Combine(data, "game.db")), "no database in DataDir");
        }
        finally
        {
            // Runs after a failed assertion too, so no server is left behind. Waiting for its end
            // matters because Dispose then deletes the folder that holds its program and data.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public void The_archive_holds_the_service_files_and_the_licences()
    {
        string server = Unpack();
        foreach (var file in new[] { "Uwolnij.GameServer", "appsettings.json", "content/game.json", "uwolnij-server.service", "uwolnij-server@.service",
                     "uwolnij-server.env", "nginx-uwolnij.conf", "README-server.txt", "LICENSES/THIRD-PARTY.txt", "libe_sqlite3.so" })
            Assert.True(File.Exists(Path.Combine(server, file)), $"{file} is missing");
        Assert.Empty(Directory.EnumerateFiles(server, "*.pdb", SearchOption.AllDirectories));
        Assert.Contains(archives.Version, File.ReadAllText(Path.Combine(server, "README-server.txt")));
        string licences = File.ReadAllText(Path.Combine(server, "LICENSES", "THIRD-PARTY.txt"));
        foreach (var part in new[] { "Microsoft.AspNetCore.App.Runtime.linux-x64", "Npgsql", "Dapper", "prometheus-net" })
            Assert.Contains(part, licences);
        // The licence list names what this archive bundles, and the graphics library belongs to
        // the game alone.
        Assert.DoesNotContain("Raylib-cs", licences);
    }

    [Fact]
    public void The_systemd_units_confine_the_service_and_systemd_accepts_them()
    {
        string server = Unpack();
        foreach (var unit in new[] { "uwolnij-server.service", "uwolnij-server@.service" })
        {
            // Contains on an array compares whole lines, so "User=uwolnij2" or a commented-out
            // setting would not count. ExecStart is matched by its beginning only, as arguments
            // may follow the program.
            var lines = File.ReadAllLines(Path.Combine(server, unit));
            foreach (var wanted in new[] { "User=uwolnij", "ProtectSystem=strict", "ReadWritePaths=/var/lib/uwolnij-server", "Restart=on-failure",
                         "EnvironmentFile=/etc/uwolnij-server/uwolnij-server.env", "NoNewPrivileges=true", "WantedBy=multi-user.target" })
                Assert.Contains(wanted, lines);
            Assert.Contains(lines, l => l.StartsWith("ExecStart=/opt/uwolnij-server/Uwolnij.GameServer", StringComparison.Ordinal));

            // Without systemd's tool only the line checks above apply, and the loop goes on to the
            // next unit.
            if (!File.Exists("/usr/bin/systemd-analyze")) continue;
            // systemd's own check, on a copy that points at the unpacked program (its path without spaces).
            string dir = Path.Combine(Path.GetTempPath(), "uwolnij-unit-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string link = Path.Combine(dir, "server");
                // The link gives the unpacked server a path without spaces or "ż" for the unit
                // file. Both the /opt and the /etc folder are mapped to it, because the archive
                // keeps the program and the env file side by side.
                File.CreateSymbolicLink(link, server);
                string text = string.Join('\n', lines).Replace("/opt/uwolnij-server", link).Replace("/etc/uwolnij-server", link);
                File.WriteAllText(Path.Combine(dir, unit), text);
                string check = Path.Combine(dir, unit.Replace("@.", "@5081.", StringComparison.Ordinal));
                if (check != Path.Combine(dir, unit)) File.Copy(Path.Combine(dir, unit), check);
                var verify = Proc.Run("/usr/bin/systemd-analyze", ["verify", check], dir, null, TimeSpan.FromSeconds(60));
                Assert.True(verify.ExitCode == 0, verify.ToString());
                // A warning can leave the exit code at zero, so the unit's name must not turn up
                // in the error output either. Remarks about other units on the machine do not
                // matter.
                Assert.DoesNotContain(unit.Split('@')[0], verify.Stderr);
            }
            finally
            {
                // Deleting recursively removes the link itself, not the unpacked server it points
                // to.
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Finds the three ways of reading a setting and captures its name: both config["Abc"] and
    /// ReadInt(config, "Abc") give Abc. A setting read through a new helper is seen only once that
    /// helper is added to the pattern.
    /// </summary>
    [GeneratedRegex(@"(?:config\[""|ReadInt\(config, ""|ReadLong\(config, "")(\w+)""")]
    private static partial Regex SettingRead();

    [Fact]
    public void The_env_file_lists_every_setting_the_server_reads()
    {
        string source = File.ReadAllText(Path.Combine(Repo.Root, "src", "GameServer", "Hosting", "ServerSettings.cs"));
        var settings = SettingRead().Matches(source).Select(m => m.Groups[1].Value).Distinct().ToList();
        // Guards the test itself: if the source changed so that the pattern matched nothing, the
        // loop below would pass over an empty list.
        Assert.True(settings.Count >= 15, $"found only {settings.Count} settings in ServerSettings.cs");
        var lines = File.ReadAllLines(Path.Combine(Repo.Root, "tools", "packaging", "server", "uwolnij-server.env"));
        // Settings that are commented out count as listed: "#DataDir=/x" passes once the # is
        // trimmed, but "# DataDir=/x" does not, because of the space.
        foreach (var setting in settings)
            Assert.True(lines.Any(l => l.TrimStart('#').StartsWith(setting + "=", StringComparison.Ordinal)), $"{setting} is not in uwolnij-server.env");
    }

    [Fact]
    public void The_proxy_example_spreads_players_over_several_instances_and_sets_the_forwarded_headers()
    {
        string conf = File.ReadAllText(Path.Combine(Repo.Root, "tools", "packaging", "server", "nginx-uwolnij.conf"));
        // With Multiline, ^ matches at each line start, so indented entries are found and
        // commented-out ones are not. The ports are compared after Distinct, so the same instance
        // entered twice counts once.
        var upstreams = Regex.Matches(conf, @"^\s*server 127\.0\.0\.1:(\d+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.True(upstreams.Distinct().Count() >= 3, "fewer than three instances behind the proxy");
        // Sets the header from the address nginx sees, in place of any value the client sent
        // along.
        Assert.Contains("proxy_set_header X-Forwarded-For $remote_addr;", conf);
        Assert.Contains("proxy_set_header X-Forwarded-Proto $scheme;", conf);
        Assert.Contains("proxy_pass http://uwolnij_server;", conf);
        // The instances' unit takes its port from its name, one for each upstream.
        Assert.Contains("--urls http://127.0.0.1:%i", File.ReadAllText(Path.Combine(Repo.Root, "tools", "packaging", "server", "uwolnij-server@.service")));
    }
}
