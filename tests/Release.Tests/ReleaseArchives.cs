/*
 * Builds the release once and gives the tests the means to examine it. The ReleaseArchives fixture
 * runs tools/release into a temp folder, and test classes in the ReleaseCollection collection
 * receive that one instance. Repo locates the repository and handles temp folders and unpacking,
 * while Proc starts child processes with a chosen environment and collects their output. Repo
 * relies on Proc for chmod and tar, and the fixture relies on both.
 */
using System.Diagnostics;
using System.Text;

namespace Uwolnij.Release.Tests;

/// <summary>Runs tools/release once for every test here and keeps the archives it made.</summary>
public sealed class ReleaseArchives : IDisposable
{
    /// <summary>
    /// Version and Folder are set first because the script writes into Folder and the archive paths
    /// are made from both. A failed build throws with the script's whole output, so the tests of
    /// the collection fail with the cause in view.
    /// </summary>
    public ReleaseArchives()
    {
        Version = Repo.Version;
        Folder = Repo.NewTempFolder("archives");
        var result = Proc.Run("bash", [Path.Combine(Repo.Root, "tools", "release"), "--out", Folder], Repo.Root,
            Proc.BuildEnvironment(), TimeSpan.FromMinutes(15));
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"tools/release failed ({result.ExitCode}):\n{result}");
        Log = result.Stdout;
    }

    public string Version { get; }
    public string Folder { get; }
    public string Log { get; }

    /// <summary>
    /// Only composes the path and does not look at the disk: "win-x64" gives
    /// Uwolnij-1.2.0-win-x64.zip, other identifiers end in .tar.gz.
    /// </summary>
    public string Game(string rid) => Path.Combine(Folder, $"Uwolnij-{Version}-{rid}.{(rid.StartsWith("win", StringComparison.Ordinal) ? "zip" : "tar.gz")}");

    public string Server => Path.Combine(Folder, $"uwolnij-server-{Version}-linux-x64.tar.gz");

    public void Dispose() => Repo.Delete(Folder);
}

/// <summary>
/// xUnit creates the fixture once for the collection and disposes of it after the last test.
/// Classes in one collection do not run in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseArchives>
{
    public const string Name = "release archives";
}

/// <summary>The repository the tests run in, and the version it declares.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    /// <summary>The &lt;Version&gt; of Directory.Build.props.</summary>
    public static string Version
    {
        get
        {
            // Read again at each access. Single throws if the file has no Version element or more
            // than one, so an ambiguous version cannot pass.
            var props = System.Xml.Linq.XDocument.Load(Path.Combine(Root, "Directory.Build.props"));
            return props.Descendants("Version").Single().Value.Trim();
        }
    }

    static string FindRoot()
    {
        // Climbs from the test's output folder towards the root of the disk and stops at the first
        // folder that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Uwolnij.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository (Uwolnij.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A new empty folder whose name has a space and Polish letters.</summary>
    public static string NewTempFolder(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"uwolnij {what} ż-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Deletes a folder, also one made read-only.</summary>
    public static void Delete(string dir)
    {
        if (!Directory.Exists(dir)) return;
        // Entries can be removed only from writable folders, so write permission comes back first.
        // Failures to delete are swallowed below: a leftover temp folder must not turn a passed
        // test into a failed one.
        Proc.Run("chmod", ["-R", "u+w", dir], dir, null, TimeSpan.FromSeconds(30));
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Unpacks a .tar.gz with the system's tar, as a player would.</summary>
    public static void Untar(string archive, string into)
    {
        Directory.CreateDirectory(into);
        var r = Proc.Run("tar", ["-xzf", archive, "-C", into], into, null, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, r.ToString());
    }
}

/// <summary>Child processes with a chosen environment.</summary>
public static class Proc
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>
    /// The test's environment without what ties a child to the SDK: no folder with a dotnet
    /// program on PATH, no DOTNET_ROOT, no MSBuild or test-host variables.
    /// </summary>
    public static Dictionary<string, string> NoSdkEnvironment()
    {
        var env = BuildEnvironment();
        foreach (var key in env.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)).ToList())
            env.Remove(key);
        // Drops the whole folder in which a dotnet program lies: with one in /opt/sdk,
        // "/opt/sdk:/usr/bin:/bin" becomes "/usr/bin:/bin". Other programs in that folder are out
        // of the child's reach too.
        env["PATH"] = string.Join(':', (env.GetValueOrDefault("PATH") ?? "/usr/bin:/bin").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        return env;
    }

    /// <summary>The test's environment without the variables the test host and MSBuild set for themselves.</summary>
    public static Dictionary<string, string> BuildEnvironment()
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            string key = (string)e.Key;
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || key is "DOTNET_HOST_PATH" or "MSBuildExtensionsPath" or "MSBuildSDKsPath" or "MSBuildLoadMicrosoftTargetsReadOnly")
                continue;
            env[key] = (string?)e.Value ?? "";
        }
        return env;
    }

    /// <summary>
    /// A null environment lets the child inherit the test's own; otherwise the given one replaces
    /// it completely. Output arrives on other threads, which lock the builders while appending. The
    /// caller owns the returned process and must dispose of it.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> args, string workingDir, IDictionary<string, string>? env,
        StringBuilder stdout, StringBuilder stderr)
    {
        var info = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in env) info.Environment[k] = v;
        }
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        // Both streams are drained while the child runs; a pipe left unread would fill up and
        // block the child.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static Result Run(string program, IEnumerable<string> args, string workingDir, IDictionary<string, string>? env, TimeSpan timeout)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = Start(program, args, workingDir, env, stdout, stderr);
        if (!p.WaitForExit(timeout))
        {
            // Kills the children too, since they may hold the output pipes open and keep the next
            // wait from ending. The added line tells a timeout from an ordinary failure.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (stderr) stderr.AppendLine($"(killed after {timeout.TotalSeconds:0} s)");
        }
        // The wait with a timeout can return before the last output lines are handled; this one
        // also waits for the end of both streams.
        p.WaitForExit();
        lock (stdout) lock (stderr) return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
