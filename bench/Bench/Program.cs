using System.Diagnostics;
using System.Numerics;
using Uwolnij.Bench;
using Uwolnij.Engine;
using Uwolnij.GameServer;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

// Measures what tests never assert: frame cost of the runtime and request rate of the game server.
// Usage: dotnet run --project bench/Bench -c Release -- [frames|server|all]
string what = args.Length > 0 ? args[0] : "all";
if (what is "frames" or "all") FrameBench.Run();
if (what is "server" or "all") await ServerBench.RunAsync();

namespace Uwolnij.Bench
{
    static class FrameBench
    {
        sealed class Spin : Component
        {
            protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
        }

        sealed class Waiter : Component
        {
            protected override void OnStart() => StartTask(Loop());

            System.Collections.IEnumerator Loop()
            {
                while (true) yield return Wait.Seconds(0.1f);
            }
        }

        public static void Run()
        {
            foreach (int count in new[] { 100, 1000, 5000 })
            {
                var runtime = new Runtime(new ConsoleLogSink { MinimumLevel = Uwolnij.Engine.LogLevel.Warning });
                runtime.RegisterScene("Bench", scene =>
                {
                    for (int i = 0; i < count; i++)
                    {
                        var o = scene.Create($"o{i}");
                        o.AddComponent<Spin>();
                        o.AddComponent<Waiter>();
                        var c = o.AddComponent<SphereCollider>();
                        c.Radius = 0.5f;
                        o.Transform.LocalPosition = new Vector3(i % 100 * 2f, 0, i / 100 * 2f);
                    }
                });
                runtime.LoadScene("Bench");
                for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);

                const int frames = 300;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) runtime.Step(1f / 60f);
                sw.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Console.WriteLine($"frames: {count,5} objects  {sw.Elapsed.TotalMilliseconds / frames,8:F3} ms/frame  {allocated / frames / 1024.0,8:F1} KiB allocated/frame");
            }
        }
    }

    static class ServerBench
    {
        public static async Task RunAsync()
        {
            var dir = Directory.CreateTempSubdirectory("uwolnij-bench-");
            try
            {
                await using var server = await ServerHost.StartAsync(new ServerStartOptions
                {
                    DataDir = dir.FullName,
                    AccountPassword = "bench-pass",
                    RegisterPermitsPerMinute = 100_000,
                    ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
                });
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                var reg = await http.PostAsync("/api/register", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["name"] = Guid.NewGuid().ToString(),
                    ["password"] = "bench-pass",
                }));
                var token = System.Text.Json.JsonDocument.Parse(await reg.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("token").GetString();
                http.DefaultRequestHeaders.Add("Authorization", "Bearer " + token);

                foreach (int parallel in new[] { 1, 8 })
                {
                    const int perWorker = 500;
                    var sw = Stopwatch.StartNew();
                    await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
                    {
                        for (int i = 0; i < perWorker; i++)
                        {
                            using var r = await http.GetAsync("/api/characters");
                            r.EnsureSuccessStatusCode();
                        }
                    }));
                    sw.Stop();
                    Console.WriteLine($"server: GET /api/characters, {parallel} client(s)  {parallel * perWorker / sw.Elapsed.TotalSeconds,8:F0} requests/s");
                }
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
    }
}
