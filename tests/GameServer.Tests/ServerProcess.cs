/*
 * Runs the server's dll under dotnet as a child process, collects its output and ends it. Start
 * returns at once with the process running; StartListening builds on it and polls /healthz until
 * the server answers or has exited. Output arrives on background callbacks, so each buffer is
 * written and read under a lock on itself. The caller owns the returned object, and disposing it
 * kills a process that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Uwolnij.GameServer.Tests;

/// <summary>The server program in a process of its own, as it runs in production.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly StringBuilder _stdout = new();

    private ServerProcess(Process process)
    {
        _process = process;
        // Data is null when the stream ends. The handlers are attached before reading begins, so
        // that no early line is missed.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        // Both pipes have to be drained, or the child could block on a full one.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    public static ServerProcess Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Uwolnij.GameServer.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment["DOTNET_NOLOGO"] = "1";
        // An address inherited from the environment of the test run must not reach the server.
        info.Environment.Remove("ASPNETCORE_URLS");
        return new ServerProcess(Process.Start(info)!);
    }

    /// <summary>Starts a server on a free loopback port and waits until it answers.</summary>
    public static async Task<(ServerProcess Process, Uri Address)> StartListening(string dataDir, params string[] extra)
    {
        var address = new Uri($"http://127.0.0.1:{LoopbackPort.Free()}");
        // The high permit counts keep the rate limits out of the way of tests that register
        // hundreds of players within seconds.
        var process = Start(["--urls", address.ToString(), "--data-dir", dataDir, "--AccountPassword", TestServer.Password,
            "--RegisterPermitsPerMinute", "100000", "--LoginPermitsPerMinute", "100000", .. extra]);
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // The pauses add up to 30 s, and the time of the requests comes on top. A refused
        // connection or a request past 2 s just means not yet.
        for (var i = 0; i < 300; i++)
        {
            // Checked before each request, so a failed start is reported at once with its stderr
            // instead of after the full wait.
            if (process._process.HasExited)
                throw new Xunit.Sdk.XunitException($"The server ended at start ({process._process.ExitCode}): {process.Stderr}");
            try
            {
                if ((await http.GetAsync("/healthz")).IsSuccessStatusCode)
                    return (process, address);
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        // The caller never receives this object, so it has to be ended here.
        process.Dispose();
        throw new Xunit.Sdk.XunitException("The server did not answer within 30 s.");
    }

    public async Task<int> WaitForExit(TimeSpan timeout)
    {
        // Running out of time throws OperationCanceledException and leaves the process running
        // until Dispose.
        using var cancel = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(cancel.Token);
        // This overload also waits for the end of the redirected streams, so Stderr and Stdout are
        // complete when the exit code is returned.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once, as kill -9 does.</summary>
    public void Kill()
    {
        // Dispose calls this again after an explicit kill, hence the check. Waiting for the exit
        // lets the caller delete the data directory or start another server on it.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
