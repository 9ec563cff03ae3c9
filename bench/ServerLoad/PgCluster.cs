/*
 * Runs a disposable PostgreSQL server for a load run and reads from /proc how much CPU time
 * processes have used. PgCluster.Start must come first: it creates the data folder, picks a port
 * and returns only when the server accepts connections. NewDatabase then hands out connection
 * strings, which StatementCount takes back as its argument, while Cpu passes the postmaster's
 * process id to ProcCpu. The external programs go through Run, which turns a failing exit code
 * into an exception. Dispose stops the server before it deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Uwolnij.ServerLoad;

/// <summary>CPU time of processes, from /proc.</summary>
static class ProcCpu
{
    static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>
    /// Adds user and system ticks and divides by 100: 250 user and 50 system ticks give 3 seconds.
    /// A process that can't be read counts as zero, so callers get no error when it has ended.
    /// </summary>
    public static TimeSpan Of(int pid)
    {
        var fields = Fields(pid);
        return fields is null ? TimeSpan.Zero : TimeSpan.FromSeconds((long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond);
    }

    /// <summary>The process and its direct children (PostgreSQL's backends are the postmaster's children).</summary>
    public static TimeSpan OfTree(int parent)
    {
        var total = Of(parent);
        // Folders in /proc whose names are not numbers are not processes and drop out at TryParse.
        // One level of children is added; grandchildren are not.
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Fields(pid) is { } f && f[1] == parent.ToString(CultureInfo.InvariantCulture))
                total += Of(pid);
        return total;
    }

    // The fields after "pid (comm)": state is [0], ppid [1], utime [11], stime [12].
    static string[]? Fields(int pid)
    {
        try
        {
            // The command name may itself hold spaces and parentheses, so the split starts two
            // characters after the last ')'. From "42 (a b) S 7 ..." the fields begin "S", "7",
            // whatever the name contains.
            var text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            // A process can end between the listing of /proc and this read; null lets the callers
            // pass over it.
            return null;
        }
    }
}

/// <summary>
/// A throwaway PostgreSQL cluster for the run: initdb into a temporary folder, a free loopback
/// port, fsync and synchronous commit on (as SQLite's synchronous=FULL), deleted at the end.
/// Under root it runs as the "postgres" user.
/// </summary>
sealed class PgCluster : IDisposable
{
    readonly string _root;
    readonly string _bin;
    /// <summary>
    /// The user that the cluster's programs run as, or null for the current user. Dispose needs it
    /// again to stop the server.
    /// </summary>
    readonly string? _runAs;

    PgCluster(string root, string bin, string? runAs, int port)
    {
        _root = root;
        _bin = bin;
        _runAs = runAs;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Creates, configures and starts the cluster in root, in that order. Throws
    /// InvalidOperationException when no installation is found or one of the programs fails.
    /// </summary>
    public static async Task<PgCluster> Start(string root)
    {
        const string debian = "/usr/lib/postgresql";
        var bin = Directory.Exists(debian)
            ? Directory.GetDirectories(debian).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            : null;
        // A version folder counts only when its bin holds initdb, so one with just client programs
        // gives null as well.
        if (bin is null)
            throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql)");
        // initdb and the server refuse to run as root, so under root both are started as another
        // user.
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        Directory.CreateDirectory(root);
        // The folder was made by root, so its ownership must change before initdb can create the
        // data folder in it.
        if (runAs is not null)
            await Run("chown", [runAs, root], null);
        var data = Path.Combine(root, "data");
        // With "trust" the server asks for no password, which is why ConnectionString carries
        // none.
        await Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C"], runAs);
        var port = FreePort();
        // The statement counters work only if their library is loaded at server start; creating
        // the extension later is not enough. The socket goes into root too, so the server needs no
        // system-wide socket folder.
        var settings = $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_preload_libraries=pg_stat_statements";
        // Waits up to 60 seconds for the server to accept connections. The log option also matters
        // to Run: a server that kept the redirected pipes open would leave its reads waiting.
        await Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o", settings, "start"], runAs);
        return new PgCluster(root, bin, runAs, port);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database }.ToString();

    public async Task<string> NewDatabase()
    {
        // A letter prefix and eight hex digits form a valid identifier without quotes. CREATE
        // DATABASE takes no parameters, so the name has to stand in the text.
        var name = "load_" + Guid.NewGuid().ToString("N")[..8];
        await using var admin = new NpgsqlConnection(ConnectionString("postgres"));
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    /// <summary>Statements and transactions (BEGIN/COMMIT, DISCARD included) the database has run so far, from pg_stat_statements.</summary>
    public async Task<long> StatementCount(string database)
    {
        // The argument is a connection string as returned by NewDatabase, not a bare database
        // name.
        await using var db = new NpgsqlConnection(database);
        await db.OpenAsync();
        await using (var create = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements", db))
            await create.ExecuteNonQueryAsync();
        // The counters cover the whole cluster, so the join narrows them to this database. The sum
        // of a bigint column is numeric, and the cast back makes the unboxing to long valid; no
        // rows give 0.
        await using var count = new NpgsqlCommand(
            "SELECT COALESCE(SUM(calls), 0)::bigint FROM pg_stat_statements s JOIN pg_database d ON d.oid = s.dbid WHERE d.datname = current_database() AND s.query NOT LIKE '%pg_stat_statements%'", db);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    /// <summary>CPU time of the postmaster and its backends so far.</summary>
    public TimeSpan Cpu() =>
        ProcCpu.OfTree(int.Parse(File.ReadLines(Path.Combine(_root, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture));

    /// <summary>pgbench, one client, one INSERT per transaction: the cluster's single-commit rate.</summary>
    public async Task<double> SingleInserts(TimeSpan duration)
    {
        // A database of its own keeps these inserts out of the statement counts of the database
        // under load.
        var database = await NewDatabase();
        var name = new NpgsqlConnectionStringBuilder(database).Database!;
        await using (var db = new NpgsqlConnection(database))
        {
            await db.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE TABLE t (id BIGSERIAL PRIMARY KEY, v TEXT NOT NULL)", db);
            await create.ExecuteNonQueryAsync();
        }

        var script = Path.Combine(_root, "insert.sql");
        await File.WriteAllTextAsync(script, "INSERT INTO t (v) VALUES ('24-03-05 14:07:09');\n");
        // "-n" skips the vacuum of pgbench's standard tables, which don't exist here. The duration
        // is rounded up to whole seconds, so 2.5 becomes 3. It connects over TCP and can therefore
        // run as the current user.
        var output = await Run(Path.Combine(_bin, "pgbench"),
            ["-n", "-c", "1", "-j", "1", "-T", ((int)Math.Ceiling(duration.TotalSeconds)).ToString(CultureInfo.InvariantCulture),
             "-f", script, "-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", "postgres", name], null);
        // From "tps = 812.4 (...)" the text up to the next space, 812.4, is the rate.
        var line = output.Split('\n').First(l => l.StartsWith("tps = ", StringComparison.Ordinal));
        return double.Parse(line["tps = ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try
        {
            // Immediate mode skips the orderly shutdown, which is harmless as the data is deleted
            // next. Dispose can't await, so it blocks; a failed stop is swallowed and the deletion
            // is still tried.
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_root, "data"), "-m", "immediate", "-w", "stop"], _runAs).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed again so that the server can bind the
    /// port.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Runs a program to its end and returns its output followed by its error text. A nonzero exit
    /// code throws InvalidOperationException with both texts, the type Dispose catches.
    /// </summary>
    static async Task<string> Run(string program, string[] args, string? runAs)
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
            // Builds "runuser -u USER -- PROGRAM ARGS"; the "--" keeps runuser from taking the
            // program's options as its own.
            info.ArgumentList.Add("-u");
            info.ArgumentList.Add(runAs);
            info.ArgumentList.Add("--");
            info.ArgumentList.Add(program);
        }

        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Both pipes are drained while the process runs. Waiting for the exit first could hang,
        // since a child blocks once a pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await errors}{await output}");
        return await output + await errors;
    }
}
