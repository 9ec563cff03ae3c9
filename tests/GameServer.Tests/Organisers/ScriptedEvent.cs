using System.Globalization;
using System.Net;

namespace Uwolnij.GameServer.Tests.Organisers;

/// <summary>One scripted player: account number, token, characters freed, contest entry if any.</summary>
internal sealed record EventPlayer(long Id, string Token, int[] Freed, string? Email, string? Phone, string? LastName);

/// <summary>
/// An event day through the real API: players register in waves an hour apart, free some or all
/// characters (the wizard only after the other six) and, some of those who won, enter the contest.
/// </summary>
internal static class ScriptedEvent
{
    private static readonly string[] LastNames = ["Kowalska", "Nowak", "Wiśniewski", "Wójcik", "Kamińska", "Lewandowski", "Zieliński", "Szymańska"];

    public static async Task<IReadOnlyList<EventPlayer>> Run(TestServer server, int players, int waves = 4, int seed = 2026)
    {
        var random = new Random(seed);
        // The plan is drawn up front, so the event is the same every run whatever the interleaving.
        var plans = Enumerable.Range(0, players).Select(i =>
        {
            var roll = random.NextDouble();
            var count = roll < 0.15 ? 0 : roll < 0.55 ? random.Next(1, 6) : roll < 0.75 ? 6 : 7;
            var order = Enumerable.Range(1, 6).OrderBy(_ => random.Next()).Take(Math.Min(count, 6)).ToList();
            if (count == 7)
                order.Add(7);
            var minutes = order.Select(_ => random.Next(1, 40)).ToArray();
            var enters = count == 7 && random.NextDouble() < 0.7;
            return (Index: i, Order: order.ToArray(), Minutes: minutes, Enters: enters);
        }).ToList();

        var result = new List<EventPlayer>();
        foreach (var wave in plans.Chunk((players + waves - 1) / waves))
        {
            using var gate = new SemaphoreSlim(16);
            var done = await Task.WhenAll(wave.Select(async plan =>
            {
                await gate.WaitAsync();
                try
                {
                    return await Play(server, plan.Index, plan.Order, plan.Minutes, plan.Enters);
                }
                finally
                {
                    gate.Release();
                }
            }));
            result.AddRange(done);
            server.Clock.Advance(TimeSpan.FromHours(1));
        }

        return result;
    }

    private static async Task<EventPlayer> Play(TestServer server, int index, int[] order, int[] minutes, bool enters)
    {
        var token = await server.NewPlayer();
        var me = await server.Get("/api/is-login", token);
        var id = me.Data.GetProperty("user").GetProperty("id").GetInt64();
        var time = new DateTime(2024, 3, 5, 10, 0, 0).AddMinutes(index % 120);
        for (var i = 0; i < order.Length; i++)
        {
            time = time.AddMinutes(minutes[i]).AddSeconds(index % 60);
            var reply = await server.Capture(token, order[i], time.ToString("yy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            Assert.Equal(HttpStatusCode.Created, reply.Status);
        }

        if (!enters)
            return new EventPlayer(id, token, order, null, null, null);
        var lastName = LastNames[index % LastNames.Length];
        var email = $"gracz{index}@example.pl";
        var phone = $"+48 600 {index / 1000 % 1000:000} {index % 1000:000}";
        var entry = await server.Post("/api/contest", token,
            ("firstname", "Gracz"), ("lastname", lastName), ("phone", phone), ("email", email), ("paragon", $"P-{index}"));
        Assert.Equal(HttpStatusCode.Created, entry.Status);
        return new EventPlayer(id, token, order, email, phone, lastName);
    }
}
