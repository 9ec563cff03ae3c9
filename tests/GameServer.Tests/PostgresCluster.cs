using System.Diagnostics;
using Npgsql;

namespace Uwolnij.GameServer.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for the test run: initdb into a temporary folder, a free loopback
/// port, stopped and deleted when the test process ends (or, when the host ends too soon for the
/// deletion, by the next run). PostgreSQL refuses to run as root, so
/// under root it runs as the "postgres" user. Each test takes a database of its own.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(StartAsync);

    private readonly string _root;
    private readonly string _pgCtl;
    private readonly string? _runAs;

    private PostgresCluster(string root, string pgCtl, string? runAs, int port)
    {
        _root = root;
        _pgCtl = pgCtl;
        _runAs = runAs;
        Port = port;
    }

    public int Port { get; }

    public static Task<PostgresCluster> Get() => Shared.Value;

    /// <summary>A new empty database; its connection string.</summary>
    public static async Task<string> NewDatabase()
    {
        var cluster = await Get();
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(cluster.ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }

        return cluster.ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = "postgres",
            Database = database,
            MaxPoolSize = 50,
        }.ToString();

    private static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBinaries()
                  ?? throw new InvalidOperationException(
                      "PostgreSQL is not installed (no initdb found): apt-get install postgresql, as .ci/run does.");
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var parent = Path.Combine(Path.GetTempPath(), "uwolnij-pg");
        RemoveStopped(parent);
        var root = Path.Combine(parent, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (runAs is not null)
            await Run("chown", [runAs, root], null);
        var data = Path.Combine(root, "data");
        await Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync"], runAs);

        var port = LoopbackPort.Free();
        // Throwaway data: no need to wait for the disk.
        var options = $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300";
        var pgCtl = Path.Combine(bin, "pg_ctl");
        await Run(pgCtl, ["-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o", options, "start"], runAs);
        var cluster = new PostgresCluster(root, pgCtl, runAs, port);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    /// <summary>Clusters of earlier runs that are no longer running (the test host may end before it has deleted its own).</summary>
    private static void RemoveStopped(string parent)
    {
        if (!Directory.Exists(parent))
            return;
        foreach (var dir in Directory.GetDirectories(parent))
            if (!File.Exists(Path.Combine(dir, "data", "postmaster.pid")))
                TryDelete(dir);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next run or the system's temp cleanup.
        }
    }

    private void Stop()
    {
        try
        {
            Run(_pgCtl, ["-D", Path.Combine(_root, "data"), "-m", "immediate", "-w", "stop"], _runAs).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        TryDelete(_root);
    }

    private static string? FindBinaries()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return dir;
        const string debian = "/usr/lib/postgresql";
        return Directory.Exists(debian)
            ? Directory.GetDirectories(debian).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            : null;
    }

    private static async Task Run(string program, string[] args, string? runAs)
    {
        var info = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            info.ArgumentList.Add("-u");
            info.ArgumentList.Add(runAs);
            info.ArgumentList.Add("--");
            info.ArgumentList.Add(program);
        }

        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await errors}{await output}");
    }
}
