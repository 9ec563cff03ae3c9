/*
 * Exercises the capture endpoints over HTTP: storing a caught character with its time, listing
 * what a player holds and computing the game time. The tests share one running server through the
 * class fixture, so each isolates itself by registering its own player and using that player's
 * token in later calls. Captures go in through Server.Capture, or through Server.Post where the
 * raw id or form field matters, and are read back through the list or time endpoint. On this
 * server the known character ids are 1 to 7.
 */
using System.Net;

namespace Uwolnij.GameServer.Tests;

public sealed class CaptureTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer Server => shared.Server;

    private const string Time = "24-03-05 14:07:09";

    [Fact]
    public async Task A_new_capture_is_stored_and_a_repeat_says_it_is_already_held()
    {
        var token = await Server.NewPlayer();

        var first = await Server.Capture(token, 3, Time);
        // The repeat carries another time on purpose: the list check at the end then proves that
        // the first time was kept, not overwritten.
        var repeat = await Server.Capture(token, 3, "24-03-06 09:00:00");

        Assert.Equal(HttpStatusCode.Created, first.Status);
        Assert.Equal(3, first.Data.GetProperty("id").GetInt32());
        Assert.Equal(HttpStatusCode.BadRequest, repeat.Status);
        Assert.Equal("Character already acquired.", repeat.Message);
        var list = (await Server.Get("/api/characters/user", token)).Data.GetProperty("characters");
        var only = Assert.Single(list.EnumerateArray());
        Assert.Equal(Time, only.GetProperty("real_datetime").GetString());
    }

    [Fact]
    public async Task The_list_keeps_the_order_in_which_captures_arrived()
    {
        // Neither the ids (5, 7, 1) nor the times are sorted, so a list ordered by id or by
        // capture time would differ from the order sent.
        var token = await Server.NewPlayer();
        (int Id, string Time)[] sent = [(5, "24-03-05 10:00:00"), (7, "24-03-05 12:30:00"), (1, "24-03-05 09:15:00")];
        // Each capture is awaited before the next is sent; sending them together would leave the
        // arrival order undefined.
        foreach (var (id, time) in sent)
            Assert.Equal(HttpStatusCode.Created, (await Server.Capture(token, id, time)).Status);

        var list = (await Server.Get("/api/characters/user", token)).Data.GetProperty("characters").EnumerateArray()
            .Select(c => (c.GetProperty("id").GetInt32(), c.GetProperty("real_datetime").GetString()!))
            .ToArray();

        Assert.Equal(sent, list);
    }

    [Fact]
    public async Task A_new_player_holds_nothing()
    {
        var token = await Server.NewPlayer();

        var list = await Server.Get("/api/characters/user", token);

        Assert.Equal(HttpStatusCode.OK, list.Status);
        Assert.Empty(list.Data.GetProperty("characters").EnumerateArray());
    }

    [Fact]
    public async Task Captures_belong_to_one_player()
    {
        var alice = await Server.NewPlayer();
        var bob = await Server.NewPlayer();
        await Server.Capture(alice, 2, Time);

        // The same character and time must give 201 for the second player; a 400 here would mean
        // that holdings are checked across players.
        Assert.Equal(HttpStatusCode.Created, (await Server.Capture(bob, 2, Time)).Status);
        Assert.Single((await Server.Get("/api/characters/user", alice)).Data.GetProperty("characters").EnumerateArray());
    }

    [Fact]
    public async Task Simultaneous_reports_of_one_capture_store_it_once()
    {
        var token = await Server.NewPlayer();

        // WhenAll enumerates the sequence first, so all twelve requests are started before any
        // reply is awaited.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Server.Capture(token, 4, Time)));

        Assert.Single(replies, r => r.Status == HttpStatusCode.Created);
        // The eleven losers must get the ordinary 400, so a storage conflict that surfaces as a
        // server error fails the test.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.Created), r => Assert.Equal(HttpStatusCode.BadRequest, r.Status));
        Assert.Single((await Server.Get("/api/characters/user", token)).Data.GetProperty("characters").EnumerateArray());
    }

    [Fact]
    public async Task Every_answered_capture_is_in_the_next_list_even_while_the_list_is_read_meanwhile()
    {
        var token = await Server.NewPlayer();
        using var stop = new CancellationTokenSource();
        // ToArray starts the four readers now. Left lazy, they would start only in the finally
        // block, after the stop signal, and read nothing during the captures.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                Assert.Equal(HttpStatusCode.OK, (await Server.Get("/api/characters/user", token)).Status);
        })).ToArray();

        try
        {
            for (var id = 1; id <= 7; id++)
            {
                Assert.Equal(HttpStatusCode.Created, (await Server.Capture(token, id, Time)).Status);
                var held = (await Server.Get("/api/characters/user", token)).Data.GetProperty("characters").EnumerateArray()
                    .Select(c => c.GetProperty("id").GetInt32());
                // The list must hold exactly the ids answered so far, in order: after id 3 it is
                // 1, 2, 3. A stale list cached by a concurrent reader would lack the newest one.
                Assert.Equal(Enumerable.Range(1, id), held);
            }
        }
        finally
        {
            // Stop must be signalled before the readers are awaited, or their loops would never
            // end. Awaiting them also brings out a failed assertion from inside a reader.
            await stop.CancelAsync();
            await Task.WhenAll(readers);
        }
    }

    /// <summary>
    /// The ids 0 and 8 sit just outside the known range, 99999999999 overflows a 32-bit integer,
    /// and +1, 1.0 and the padded 1 are spellings that a lenient number parser could take for 1.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("8")]
    [InlineData("-1")]
    [InlineData("+1")]
    [InlineData("1.0")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    [InlineData("%20 1")]
    public async Task An_unknown_character_is_not_found(string id)
    {
        var token = await Server.NewPlayer();

        // The id goes into the path as raw text, and the time is valid, so only the id can cause
        // the refusal.
        var reply = await Server.Post($"/api/characters/{id}/add-for-user", token, ("real_datetime", Time));

        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        Assert.False(string.IsNullOrEmpty(reply.Message));
    }

    /// <summary>
    /// The rows cover a missing field, wrong digit counts and separators, stray spaces, impossible
    /// dates and times such as 30 February or hour 24, and non-ASCII digits, which a Unicode-aware
    /// digit test would accept.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("24-3-05 14:07:09")]
    [InlineData("2024-03-05 14:07:09")]
    [InlineData("24-03-05 14:07")]
    [InlineData("24-03-05T14:07:09")]
    [InlineData("24/03/05 14:07:09")]
    [InlineData(" 24-03-05 14:07:09")]
    [InlineData("24-03-05 14:07:09 ")]
    [InlineData("24-13-05 14:07:09")]
    [InlineData("24-02-30 14:07:09")]
    [InlineData("24-03-05 24:00:00")]
    [InlineData("24-03-05 14:60:09")]
    [InlineData("٢٤-03-05 14:07:09")]
    [InlineData("05-03-24 14:07:09 PM")]
    public async Task A_malformed_capture_time_is_refused(string? time)
    {
        var token = await Server.NewPlayer();
        // A null time means that the field is not sent at all, which differs from the row that
        // sends it empty.
        var fields = time is null ? Array.Empty<(string, string)>() : [("real_datetime", time)];

        var reply = await Server.Post("/api/characters/1/add-for-user", token, fields);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, reply.Status);
        Assert.Equal(["real_datetime"], reply.ErrorFields);
        Assert.False(string.IsNullOrEmpty(reply.Data.GetProperty("real_datetime").GetString()));
        Assert.Empty((await Server.Get("/api/characters/user", token)).Data.GetProperty("characters").EnumerateArray());
    }

    /// <summary>
    /// A leap day and both ends of the two-digit year range.
    /// </summary>
    [Theory]
    [InlineData("24-02-29 23:59:59")]
    [InlineData("00-01-01 00:00:00")]
    [InlineData("99-12-31 23:59:59")]
    public async Task Any_real_date_in_the_format_is_accepted_and_echoed(string time)
    {
        var token = await Server.NewPlayer();

        var reply = await Server.Capture(token, 6, time);

        Assert.Equal(HttpStatusCode.Created, reply.Status);
        Assert.Equal(time, reply.Data.GetProperty("real_datetime").GetString());
    }

    /// <summary>
    /// Each request also breaks the rule checked next where it can: character 99 comes with a bad
    /// time, and character 1 is already held when its bad time is sent. The status therefore shows
    /// which check ran first.
    /// </summary>
    [Fact]
    public async Task Checks_run_in_order_unknown_character_before_bad_time_before_already_held()
    {
        var token = await Server.NewPlayer();
        await Server.Capture(token, 1, Time);

        Assert.Equal(HttpStatusCode.NotFound, (await Server.Capture(token, 99, "bad")).Status);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Server.Capture(token, 1, "bad")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.Capture(token, 1, Time)).Status);
    }

    /// <summary>
    /// Each row gives the capture times in sending order and the expected span. Hours run past 24
    /// instead of turning into days: 1 March 00:00:00 to 6 March 03:04:05 is 5 × 24 + 3 hours, so
    /// 123:04:05. No capture or a single one gives zero.
    /// </summary>
    public static TheoryData<string[], string> GameTimes => new()
    {
        { [], "00:00:00" },
        { ["24-03-05 14:07:09"], "00:00:00" },
        { ["24-03-05 14:07:09", "24-03-05 14:07:10"], "00:00:01" },
        { ["24-03-05 10:00:00", "24-03-05 11:15:30", "24-03-05 12:30:45"], "02:30:45" },
        { ["24-03-05 10:00:00", "24-03-07 12:30:15"], "50:30:15" },
        { ["24-03-01 00:00:00", "24-03-06 03:04:05"], "123:04:05" },
        // Reports from the phone's queue may arrive after later captures.
        { ["24-03-05 12:00:00", "24-03-05 08:00:00", "24-03-05 10:00:00"], "04:00:00" },
        { ["23-12-31 23:59:59", "24-01-01 00:00:01"], "00:00:02" },
    };

    [Theory]
    [MemberData(nameof(GameTimes))]
    public async Task Game_time_runs_from_the_earliest_to_the_latest_capture(string[] times, string expected)
    {
        var token = await Server.NewPlayer();
        // The position in the row becomes the character id, so a row can hold at most seven times.
        for (var i = 0; i < times.Length; i++)
            Assert.Equal(HttpStatusCode.Created, (await Server.Capture(token, i + 1, times[i])).Status);

        var reply = await Server.Get("/api/contest/time", token);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(expected, reply.Data.GetProperty("time").GetString());
    }
}
