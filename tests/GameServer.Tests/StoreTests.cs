/*
 * Holds SqliteGameStore and PostgresGameStore to the same behaviour through IGameStore. Kinds
 * feeds the two names to the shared theories, and Opened.Create turns a name into a store on a new
 * database, together with a connection factory for looking behind the store with plain SQL. Time
 * is passed in as a value, so expiry and activity windows are computed from Now and no test has to
 * wait. InitializeAsync must run before the store is used, which Create does unless told not to.
 * Races are checked twice where it matters: by the outcomes returned and by the rows left.
 */
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Tests;

/// <summary>The store's promises, held by SQLite and PostgreSQL alike; each test on a database of its own.</summary>
public sealed class StoreTests
{
    private static readonly DateTimeOffset Now = new(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The capture's own time has no zone and differs from Now, so a store that mixed it up with
    /// the time of receipt would fail the comparisons.
    /// </summary>
    private static readonly DateTime Taken = new(2024, 3, 5, 14, 7, 9);

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>A fresh, initialised store, and a way to run SQL on its database.</summary>
    private sealed class Opened : IAsyncDisposable
    {
        /// <summary>
        /// Null for PostgreSQL, whose databases live in the shared cluster and go when that is
        /// deleted.
        /// </summary>
        private readonly string? _dir;

        private Opened(IGameStore store, Func<System.Data.Common.DbConnection> connect, string? dir)
        {
            Store = store;
            Connect = connect;
            _dir = dir;
        }

        public IGameStore Store { get; }

        /// <summary>
        /// Each call makes a new, unopened connection that the caller disposes. Dapper opens it for
        /// the command.
        /// </summary>
        public Func<System.Data.Common.DbConnection> Connect { get; }

        /// <summary>
        /// Any kind other than "sqlite" gives PostgreSQL. Without initialise the database has no
        /// tables yet, which the upgrade test needs.
        /// </summary>
        public static async Task<Opened> Create(string kind, bool initialise = true)
        {
            Opened opened;
            if (kind == "sqlite")
            {
                var dir = TestServer.NewTempDir();
                var path = Path.Combine(dir, "game.db");
                // Without pooling, closing the connection also closes the file, so the directory
                // can be deleted afterwards.
                opened = new Opened(new SqliteGameStore(path), () => new SqliteConnection($"Data Source={path};Pooling=False"), dir);
            }
            else
            {
                var connection = await PostgresCluster.NewDatabase();
                opened = new Opened(new PostgresGameStore(connection), () => new NpgsqlConnection(connection), null);
            }

            if (initialise)
                await opened.Store.InitializeAsync();
            return opened;
        }

        public async Task<T> Scalar<T>(string sql)
        {
            await using var db = Connect();
            return await db.ExecuteScalarAsync<T>(sql) ?? throw new InvalidOperationException(sql);
        }

        /// <summary>
        /// The text may hold several statements separated by semicolons; both drivers run them in
        /// one call.
        /// </summary>
        public async Task Execute(string sql)
        {
            await using var db = Connect();
            await db.ExecuteAsync(sql);
        }

        /// <summary>
        /// The store goes first, because it may still have the database file open when the
        /// directory is deleted.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            (Store as IDisposable)?.Dispose();
            if (_dir is not null)
                TestServer.DeleteDir(_dir);
            await Task.CompletedTask;
        }
    }

    private static int SchemaVersion(string kind) => kind == "sqlite" ? SqliteGameStore.SchemaVersion : PostgresGameStore.SchemaVersion;

    /// <summary>
    /// The token lives 30 days from the given time unless told otherwise: Token("t1", Now) expires
    /// at Now.AddDays(30). The hash is any distinct text, since the store only compares it.
    /// </summary>
    private static NewToken Token(string hash, DateTimeOffset at, TimeSpan? life = null) => new(hash, at, at + (life ?? TimeSpan.FromDays(30)));

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task An_account_comes_with_its_first_token_and_a_taken_name_stores_nothing(string kind)
    {
        await using var s = await Opened.Create(kind);

        var id = await s.Store.CreateUserAsync("alice", "h", Token("t1", Now));
        // The name is taken, so the result is null and t2 must not be stored either: account and
        // first token are written together or not at all.
        var again = await s.Store.CreateUserAsync("alice", "h", Token("t2", Now));

        Assert.NotNull(id);
        Assert.Null(again);
        Assert.Equal(new TokenOwner(id.Value, "alice", Now.AddDays(30)), await s.Store.FindUserByTokenAsync("t1", Now));
        Assert.Null(await s.Store.FindUserByTokenAsync("t2", Now));
        Assert.Equal(1L, await s.Scalar<long>("SELECT COUNT(*) FROM users"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Only_the_newest_tokens_stay_and_expired_ones_go(string kind)
    {
        await using var s = await Opened.Create(kind);
        var alice = (await s.Store.CreateUserAsync("alice", "h", Token("a0", Now)))!.Value;
        var bob = (await s.Store.CreateUserAsync("bob", "h", Token("b0", Now, TimeSpan.FromDays(1))))!.Value;
        // With a0 from the registration, alice is given seven tokens under a cap of three. They
        // share one creation time, so the order of issue has to decide which are newest: a4, a5
        // and a6.
        for (var i = 1; i <= 6; i++)
            await s.Store.AddTokenAsync(alice, Token($"a{i}", Now), maxLive: 3);

        Assert.Equal(["a4", "a5", "a6"], await LiveTokens(s, alice));
        // The cap counts per user, so bob's single token is untouched.
        Assert.NotNull(await s.Store.FindUserByTokenAsync("b0", Now));

        // Two days on, b0 with its one day of life has expired, while alice's tokens have 28 days
        // left.
        var later = Now.AddDays(2);
        await s.Store.AddTokenAsync(alice, Token("a7", later), maxLive: 3);

        Assert.Null(await s.Store.FindUserByTokenAsync("b0", later));
        // Counts rows, because a lookup would refuse an expired token even if it were still
        // stored. Issuing a token to alice must have deleted bob's expired one.
        Assert.Equal(0L, await s.Scalar<long>($"SELECT COUNT(*) FROM access_tokens WHERE user_id = {bob}"));
        Assert.Equal(["a5", "a6", "a7"], await LiveTokens(s, alice));
    }

    /// <summary>
    /// Reads the rows directly, with no check of expiry, and sorts by hash so that the result can
    /// be compared as a fixed list.
    /// </summary>
    private static async Task<string[]> LiveTokens(Opened s, long userId)
    {
        await using var db = s.Connect();
        return (await db.QueryAsync<string>($"SELECT token_hash FROM access_tokens WHERE user_id = {userId} ORDER BY token_hash")).ToArray();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Concurrent_reports_of_one_capture_store_it_once(string kind)
    {
        await using var s = await Opened.Create(kind);
        var id = (await s.Store.CreateUserAsync("alice", "h", Token("t", Now)))!.Value;

        // i % 4 + 1 spreads 40 reports over characters 1 to 4, ten each: one of the ten is stored
        // and nine are told it is there, which makes 4 and 36.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Task.Run(() => s.Store.AddCaptureAsync(id, new CaptureRecord(i % 4 + 1, Taken), Now))));

        Assert.Equal(4, results.Count(r => r == WriteOutcome.Stored));
        Assert.Equal(36, results.Count(r => r == WriteOutcome.AlreadyThere));
        // Sorted before comparing, since the order in which the concurrent reports arrive is open.
        Assert.Equal([1, 2, 3, 4], (await s.Store.GetCapturesAsync(id))!.Select(c => c.CharacterId).Order());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Captures_keep_their_order_and_time(string kind)
    {
        await using var s = await Opened.Create(kind);
        var id = (await s.Store.CreateUserAsync("alice", "h", Token("t", Now)))!.Value;
        // The numbers and the capture times both run 5, 2, 7, so a list sorted by either would
        // differ from the order of arrival expected below.
        foreach (var c in new[] { 5, 2, 7 })
            Assert.Equal(WriteOutcome.Stored, await s.Store.AddCaptureAsync(id, new CaptureRecord(c, Taken.AddMinutes(c)), Now));

        var list = await s.Store.GetCapturesAsync(id);

        Assert.Equal([new CaptureRecord(5, Taken.AddMinutes(5)), new CaptureRecord(2, Taken.AddMinutes(2)), new CaptureRecord(7, Taken.AddMinutes(7))], list);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Entries_stats_and_erasure(string kind)
    {
        await using var s = await Opened.Create(kind);
        var alice = (await s.Store.CreateUserAsync("alice", "h", Token("ta", Now)))!.Value;
        var bob = (await s.Store.CreateUserAsync("bob", "h", Token("tb", Now)))!.Value;
        for (var c = 1; c <= 3; c++)
            await s.Store.AddCaptureAsync(alice, new CaptureRecord(c, Taken.AddHours(c)), Now);
        await s.Store.AddCaptureAsync(bob, new CaptureRecord(1, Taken), Now);
        var entry = new ContestEntry("Zofia", "Kowalska", "600100200", "z@example.pl", "P-1");

        Assert.Equal(WriteOutcome.Stored, await s.Store.AddContestEntryAsync(alice, entry, Now));
        // A second entry is refused and changes nothing: the single row read next still has
        // paragon P-1.
        Assert.Equal(WriteOutcome.AlreadyThere, await s.Store.AddContestEntryAsync(alice, entry with { Paragon = "P-2" }, Now));
        var row = Assert.Single(await s.Store.GetContestEntriesAsync());
        // The last two values are alice's first and last capture times. Her captures were taken 1,
        // 2 and 3 hours after Taken, which gives the first and the third.
        Assert.Equal(new ContestEntryRow(alice, entry, Now, Taken.AddHours(1), Taken.AddHours(3)), row);
        // The list passed in decides what counts as having them all: alice holds 1, 2 and 3, bob
        // only 1. That makes two players, one with all, and character 1 captured twice.
        var stats = await s.Store.GetStatsAsync([1, 2, 3]);
        Assert.Equal((2L, 1L, 1L), (stats.Players, stats.PlayersWithAll, stats.ContestEntries));
        Assert.Equal(new Dictionary<int, long> { [1] = 2, [2] = 1, [3] = 1 }, stats.CapturesPerCharacter);

        Assert.True(await s.Store.DeleteUserAsync(alice));
        // The second call finds no account and says so with false.
        Assert.False(await s.Store.DeleteUserAsync(alice));

        Assert.Empty(await s.Store.GetContestEntriesAsync());
        Assert.Null(await s.Store.FindUserByTokenAsync("ta", Now));
        // Writing for an erased account is reported as an outcome and leaves no row behind, as the
        // count below confirms.
        Assert.Equal(WriteOutcome.NoSuchUser, await s.Store.AddCaptureAsync(alice, new CaptureRecord(4, Taken), Now));
        Assert.Equal(0L, await s.Scalar<long>($"SELECT COUNT(*) FROM captures WHERE user_id = {alice}"));
        // Erasing alice leaves bob's token valid.
        Assert.NotNull(await s.Store.FindUserByTokenAsync("tb", Now));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_database_of_the_first_schema_is_upgraded_and_keeps_its_data(string kind)
    {
        await using var s = await Opened.Create(kind, initialise: false);
        // Builds the oldest database by hand: the statements of the first migration, a version row
        // of 1 and one user, without any of the later steps.
        var first = kind == "sqlite" ? SqliteGameStore.Migrations[0] : PostgresGameStore.Migrations[0];
        foreach (var statement in first)
            await s.Execute(statement);
        await s.Execute("INSERT INTO schema_version (version) VALUES (1)");
        await s.Execute("INSERT INTO users (name, password_hash, created_at) VALUES ('old', 'h', 0)");

        await s.Store.InitializeAsync();
        // A server runs this at each start, so a second run on an upgraded database must succeed
        // and change nothing.
        await s.Store.InitializeAsync();

        Assert.Equal((long)SchemaVersion(kind), await s.Scalar<long>("SELECT MAX(version) FROM schema_version"));
        Assert.NotNull(await s.Store.FindCredentialsAsync("old"));
        // The count fails if the table is missing, so a zero shows that the upgrade has created
        // it.
        Assert.Equal(0L, await s.Scalar<long>("SELECT COUNT(*) FROM console_audit"));
        Assert.True(await s.Store.IsReachableAsync());
        // The two databases list their indexes in different catalogues; both queries count the
        // same two names.
        var indexes = kind == "sqlite"
            ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name IN ('access_tokens_expiry', 'captures_character')"
            : "SELECT COUNT(*) FROM pg_indexes WHERE indexname IN ('access_tokens_expiry', 'captures_character')";
        Assert.Equal(2L, await s.Scalar<long>(indexes));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_database_from_a_newer_server_is_refused_with_a_clear_message(string kind)
    {
        await using var s = await Opened.Create(kind);
        // Create has already brought the database to the current version, so the extra row makes
        // 99 the highest. The refusal must name both versions.
        await s.Execute("INSERT INTO schema_version (version) VALUES (99)");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => s.Store.InitializeAsync());

        Assert.Contains($"schema version 99, newer than this server's {SchemaVersion(kind)}", error.Message);
    }
    /// <summary>
    /// Now is 12:00 UTC and the four players are placed around it: veteran and idle three days
    /// back, morning at 07:00, fresh at 11:50. The captures share one capture time, so the hourly
    /// figures can only come from the time of receipt.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_overview_counts_activity_the_funnel_and_captures_per_hour(string kind)
    {
        await using var s = await Opened.Create(kind);
        var old = Now - TimeSpan.FromDays(3);
        var veteran = (await s.Store.CreateUserAsync("veteran", "h", Token("tv", old)))!.Value;
        var morning = (await s.Store.CreateUserAsync("morning", "h", Token("tm", Now - TimeSpan.FromHours(5))))!.Value;
        var fresh = (await s.Store.CreateUserAsync("fresh", "h", Token("tf", Now - TimeSpan.FromMinutes(10))))!.Value;
        await s.Store.CreateUserAsync("idle", "h", Token("ti", old));
        // The veteran freed everything three days ago and comes back with a login today.
        for (var c = 1; c <= 7; c++)
            await s.Store.AddCaptureAsync(veteran, new CaptureRecord(c, Taken), old + TimeSpan.FromMinutes(c));
        await s.Store.AddContestEntryAsync(veteran, new ContestEntry("Jan", "Nowak", "600100200", "j@example.pl", "P-1"), old);
        await s.Store.AddTokenAsync(veteran, Token("tv2", Now - TimeSpan.FromMinutes(30)), 5);
        for (var c = 1; c <= 6; c++)
            await s.Store.AddCaptureAsync(morning, new CaptureRecord(c, Taken), Now - TimeSpan.FromHours(5) + TimeSpan.FromMinutes(c));
        await s.Store.AddCaptureAsync(fresh, new CaptureRecord(3, Taken), Now - TimeSpan.FromMinutes(5));

        var o = await s.Store.GetOverviewAsync([1, 2, 3, 4, 5, 6, 7], 7, Now);

        // Active in the last hour are veteran, through the 11:30 login, and fresh. The last day
        // adds morning. Idle has done nothing for three days and counts only as a player.
        Assert.Equal((4L, 2L, 3L), (o.Players, o.ActiveLastHour, o.ActiveLastDay));
        // Three players have a first capture; veteran and morning hold 1 to 6; veteran alone holds
        // 7, the character passed as the second argument.
        Assert.Equal((3L, 2L, 1L, 1L), (o.WithFirstCapture, o.WithAllButWizard, o.WithWizard, o.ContestEntries));
        // Veteran and morning each give one to characters 1 to 6, fresh adds a third to character
        // 3, and 7 comes from veteran alone.
        Assert.Equal(new Dictionary<int, long> { [1] = 2, [2] = 2, [3] = 3, [4] = 2, [5] = 2, [6] = 2, [7] = 1 }, o.CapturesPerCharacter);
        // Veteran's seven fall between 12:01 and 12:07 three days ago, morning's six between 07:01
        // and 07:06, and fresh's one at 11:55. Hours without a capture are left out, and the
        // oldest comes first.
        Assert.Equal(
            [new HourCount(Hour(old), 7), new HourCount(Hour(Now - TimeSpan.FromHours(5)), 6), new HourCount(Hour(Now - TimeSpan.FromMinutes(5)), 1)],
            o.CapturesPerHour);
    }

    /// <summary>
    /// Cuts a time to the start of its hour, 11:55 to 11:00. The digits are taken over as UTC, so
    /// the argument must have offset zero, as the times derived from Now do.
    /// </summary>
    private static DateTimeOffset Hour(DateTimeOffset t) => new(t.Year, t.Month, t.Day, t.Hour, 0, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Players_are_found_by_number_name_e_mail_or_phone_and_shown_whole(string kind)
    {
        await using var s = await Opened.Create(kind);
        var zofia = (await s.Store.CreateUserAsync("zofia", "h", Token("tz", Now)))!.Value;
        var jan = (await s.Store.CreateUserAsync("jan", "h", Token("tj", Now)))!.Value;
        var none = (await s.Store.CreateUserAsync("none", "h", Token("tn", Now)))!.Value;
        await s.Store.AddCaptureAsync(zofia, new CaptureRecord(2, Taken), Now);
        await s.Store.AddCaptureAsync(zofia, new CaptureRecord(5, Taken.AddMinutes(9)), Now + TimeSpan.FromSeconds(3));
        await s.Store.AddContestEntryAsync(zofia, new ContestEntry("Zofia", "Kowalska-Nowak", "+48 600-100-200", "zofia_k@example.pl", "P-1"), Now);
        await s.Store.AddContestEntryAsync(jan, new ContestEntry("Jan", "Wiśniewski", "511222333", "jan@example.com", "P-2"), Now);

        // Empty text lists the players newest first. A player's number finds that account alone,
        // without matching digits inside a phone number. Case does not matter, a first name with
        // part of the surname matches, and phone numbers match without their prefix, dashes or
        // spaces. The characters % and _ are plain text: as wildcards, "%" would find everybody
        // and "k_" would find Kowalska.
        foreach (var (text, expected) in new (string, long[])[]
                 {
                     ("", [none, jan, zofia]),
                     (zofia.ToString(System.Globalization.CultureInfo.InvariantCulture), [zofia]),
                     ("kowalska", [zofia]),
                     ("Zofia Kowalska", [zofia]),
                     ("Wiśniewski", [jan]),
                     ("EXAMPLE.COM", [jan]),
                     ("600100200", [zofia]),
                     ("600 100 200", [zofia]),
                     ("%", []),
                     ("k_", []),
                     ("nobody", []),
                 })
            Assert.Equal(expected, (await s.Store.FindPlayersAsync(text, 50)).Select(p => p.Id).ToArray());

        // The underscore is searched for literally here and found in the e-mail address. The
        // summary joins the creation time, the number of captures and the full name from the
        // entry.
        var found = Assert.Single(await s.Store.FindPlayersAsync("zofia_k", 50));
        Assert.Equal(new PlayerSummary(zofia, Now, 2, "Zofia Kowalska-Nowak"), found);
        var detail = (await s.Store.GetPlayerAsync(zofia))!;
        // Each capture shows both times, when it was taken and when the server received it.
        Assert.Equal([new PlayerCapture(2, Taken, Now), new PlayerCapture(5, Taken.AddMinutes(9), Now + TimeSpan.FromSeconds(3))], detail.Captures);
        Assert.Equal("P-1", detail.Entry!.Entry.Paragon);
        // A player without an entry is still returned, with a null Entry. The next line asks for a
        // number that was never given out and gets null for the whole player.
        Assert.Null((await s.Store.GetPlayerAsync(none))!.Entry);
        Assert.Null(await s.Store.GetPlayerAsync(none + 100));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task An_erased_account_is_told_apart_from_a_held_capture_or_entry(string kind)
    {
        await using var s = await Opened.Create(kind);
        var alice = (await s.Store.CreateUserAsync("alice", "h", Token("ta", Now)))!.Value;
        var entry = new ContestEntry("Zofia", "Kowalska", "600100200", "z@example.pl", "P-1");

        // An empty list and false mean that the account exists and holds nothing. After the
        // erasure below, the same two calls give null, which is how a caller tells the cases
        // apart.
        Assert.Empty((await s.Store.GetCapturesAsync(alice))!);
        Assert.False(await s.Store.IsContestEntrantAsync(alice));
        Assert.Equal(WriteOutcome.Stored, await s.Store.AddCaptureAsync(alice, new CaptureRecord(1, Taken), Now));
        Assert.Equal(WriteOutcome.AlreadyThere, await s.Store.AddCaptureAsync(alice, new CaptureRecord(1, Taken), Now));
        Assert.Equal(WriteOutcome.Stored, await s.Store.AddContestEntryAsync(alice, entry, Now));
        Assert.True(await s.Store.IsContestEntrantAsync(alice));
        Assert.True(await s.Store.AddTokenAsync(alice, Token("ta2", Now), maxLive: 5));

        Assert.True(await s.Store.DeleteUserAsync(alice));

        Assert.Null(await s.Store.GetCapturesAsync(alice));
        Assert.Null(await s.Store.IsContestEntrantAsync(alice));
        // The same capture gave AlreadyThere before the erasure; now the missing account decides
        // the outcome.
        Assert.Equal(WriteOutcome.NoSuchUser, await s.Store.AddCaptureAsync(alice, new CaptureRecord(1, Taken), Now));
        Assert.Equal(WriteOutcome.NoSuchUser, await s.Store.AddContestEntryAsync(alice, entry, Now));
        Assert.False(await s.Store.AddTokenAsync(alice, Token("ta3", Now), maxLive: 5));
        // Neither the old tokens nor the one refused just above may have left a row.
        Assert.Equal(0L, await s.Scalar<long>("SELECT COUNT(*) FROM access_tokens"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Writes_racing_an_erasure_are_stored_or_told_the_account_is_gone(string kind)
    {
        await using var s = await Opened.Create(kind);
        var entry = new ContestEntry("Zofia", "Kowalska", "600100200", "z@example.pl", "P-1");
        // Which write meets the erasure at which moment differs from run to run, so five rounds
        // give a bad interleaving more chances to show.
        for (var round = 0; round < 5; round++)
        {
            var id = (await s.Store.CreateUserAsync($"p{round}", "h", Token($"t{round}", Now)))!.Value;
            // 24 writes, eight of each type. The captures get characters i / 3 + 1, so 1 to 8
            // without a repeat, while the eight entries are the same one. The token call's true
            // and false are mapped to outcomes to fit the others.
            var writes = Enumerable.Range(0, 24).Select(i => Task.Run(async () => (i % 3) switch
            {
                0 => await s.Store.AddCaptureAsync(id, new CaptureRecord(i / 3 + 1, Taken), Now),
                1 => await s.Store.AddContestEntryAsync(id, entry, Now),
                _ => await s.Store.AddTokenAsync(id, Token($"t{round}-{i}", Now), maxLive: 5) ? WriteOutcome.Stored : WriteOutcome.NoSuchUser,
            })).ToList();
            var erase = Task.Run(() => s.Store.DeleteUserAsync(id));

            var outcomes = await Task.WhenAll(writes);
            Assert.True(await erase);
            // No character is reported twice, so AlreadyThere would be a wrong answer to a
            // capture. For the repeated entry it is a fair one, and entries are not checked here.
            Assert.All(outcomes.Where((_, i) => i % 3 == 0), o => Assert.NotEqual(WriteOutcome.AlreadyThere, o));
            // A write that slipped in after the erasure would leave a row without an owner.
            Assert.Equal(0L, await s.Scalar<long>($"SELECT COUNT(*) FROM captures WHERE user_id = {id}"));
            Assert.Equal(0L, await s.Scalar<long>($"SELECT COUNT(*) FROM access_tokens WHERE user_id = {id}"));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_token_cap_holds_under_64_concurrent_token_writes(string kind)
    {
        await using var s = await Opened.Create(kind);
        var alice = (await s.Store.CreateUserAsync("alice", "h", Token("a0", Now)))!.Value;

        // Each call adds a token and trims to five. If two calls for one user overlapped
        // unguarded, neither would see the other's new row and more than five could stay.
        var issued = await Task.WhenAll(Enumerable.Range(1, 64).Select(i =>
            Task.Run(() => s.Store.AddTokenAsync(alice, Token($"a{i}", Now.AddMilliseconds(i)), maxLive: 5))));

        // Each call reports success, even where its token has since been pushed out by others.
        Assert.All(issued, Assert.True);
        Assert.Equal(5L, await s.Scalar<long>($"SELECT COUNT(*) FROM access_tokens WHERE user_id = {alice}"));
    }

    /// <summary>
    /// A freshly filled database, before any statistics: the token statements run on their
    /// indexes, none scans a whole table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Token_and_capture_statements_use_their_indexes_without_statistics(string kind)
    {
        await using var s = await Opened.Create(kind);
        string[] statements;
        if (kind == "postgres")
        {
            // Autovacuum is switched off on the three tables so that it cannot gather statistics
            // between the filling and the plans. The rows come to 20 tokens and 7 captures per
            // user, enough to make a full scan stand out from an index lookup.
            await s.Execute("""
                ALTER TABLE users SET (autovacuum_enabled = false);
                ALTER TABLE access_tokens SET (autovacuum_enabled = false);
                ALTER TABLE captures SET (autovacuum_enabled = false);
                INSERT INTO users (name, password_hash, created_at) SELECT 'u' || g, 'h', 0 FROM generate_series(1, 5000) g;
                INSERT INTO access_tokens (token_hash, user_id, created_at, expires_at)
                    SELECT md5(g::text), 1 + g % 5000, g, 1000000 + g FROM generate_series(1, 100000) g;
                INSERT INTO captures (user_id, character_id, captured_at, received_at)
                    SELECT 1 + g % 5000, g / 5000, '2024-03-05 14:07:09', 0 FROM generate_series(0, 34999) g;
                """);
            // Confirms the premise of the test: the planner has no statistics on these tables.
            Assert.Equal(0L, await s.Scalar<long>("SELECT COUNT(*) FROM pg_stats WHERE tablename IN ('users', 'access_tokens', 'captures')"));
            statements = [PostgresGameStore.DropUsersOldestTokens, PostgresGameStore.DropSomeExpiredTokens, PostgresGameStore.LockUser, PostgresCaptureReader.ReadBatch];
        }
        else
        {
            // The recursive queries count up to the same numbers of rows as the PostgreSQL branch:
            // 5000 users, 100000 tokens, 35000 captures.
            await s.Execute("""
                WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < 5000)
                INSERT INTO users (name, password_hash, created_at) SELECT 'u' || n, 'h', 0 FROM g;
                WITH RECURSIVE g(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM g WHERE n < 100000)
                INSERT INTO access_tokens (token_hash, user_id, created_at, expires_at) SELECT hex(n), 1 + n % 5000, n, 1000000 + n FROM g;
                WITH RECURSIVE g(n) AS (SELECT 0 UNION ALL SELECT n + 1 FROM g WHERE n < 34999)
                INSERT INTO captures (user_id, character_id, captured_at, received_at) SELECT 1 + n % 5000, n / 5000, '2024-03-05 14:07:09', 0 FROM g;
                """);
            statements = [SqliteGameStore.DropUsersOldestTokens, SqliteGameStore.DropSomeExpiredTokens];
        }

        string[] shared = [StoreSql.DropUsersExpiredTokens, StoreSql.FindUserByToken, StoreSql.Captures, StoreSql.UserExists];
        foreach (var statement in statements.Concat(shared))
        {
            // The plan is asked for without parameters, so literals take their place. User 42
            // exists, and a time of 1050000 lies in the middle of the expiry times 1000001 to
            // 1100000, so about half the tokens count as expired.
            var sql = statement.Replace("@userId", "42").Replace("@maxLive", "5").Replace("@nowMs", "1050000").Replace("@tokenHash", "'abc'").Replace("@ids", "'{42,43,44}'");
            await using var db = s.Connect();
            var plan = kind == "postgres"
                ? string.Join("\n", await db.QueryAsync<string>("EXPLAIN " + sql))
                : string.Join("\n", (await db.QueryAsync("EXPLAIN QUERY PLAN " + sql)).Select(row => (string)row.detail));
            // PostgreSQL calls reading a whole table a Seq Scan. SQLite writes SEARCH for a lookup
            // and SCAN for a full pass, and a full pass over an index fails here too.
            if (kind == "postgres")
                Assert.False(plan.Contains("Seq Scan", StringComparison.Ordinal), $"{sql}\n{plan}");
            else
                Assert.False(plan.Contains("SCAN ", StringComparison.Ordinal), $"{sql}\n{plan}");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Concurrent_captures_of_many_players_are_each_stored_once_in_arrival_order(string kind)
    {
        await using var s = await Opened.Create(kind);
        var players = new List<long>();
        for (var p = 0; p < 20; p++)
            players.Add((await s.Store.CreateUserAsync($"p{p}", "h", Token($"t{p}", Now)))!.Value);

        // Every player reports each of three characters twice, all at once.
        var reports = players.SelectMany(id => Enumerable.Range(1, 3).SelectMany(c => new[] { (id, c), (id, c) })).ToList();
        // 20 players, three characters, two reports each: 120 calls that must leave 60 rows.
        // WhenAll returns the outcomes in the order of the tasks, so Zip below can pair each with
        // its report.
        var outcomes = await Task.WhenAll(reports.Select(r => Task.Run(() => s.Store.AddCaptureAsync(r.id, new CaptureRecord(r.c, Taken), Now))));

        // Either of the two reports may win, so the pair is sorted first. This relies on Stored
        // having a lower enum value than AlreadyThere.
        foreach (var group in reports.Zip(outcomes).GroupBy(x => x.First))
            Assert.Equal([WriteOutcome.Stored, WriteOutcome.AlreadyThere], group.Select(x => x.Second).Order());
        Assert.Equal(60L, await s.Scalar<long>("SELECT COUNT(*) FROM captures"));
        Assert.Equal(WriteOutcome.Stored, await s.Store.AddCaptureAsync(players[0], new CaptureRecord(7, Taken), Now));
        // The list ends with the newest capture, so the one added after the race must come last.
        Assert.Equal(7, (await s.Store.GetCapturesAsync(players[0]))![^1].CharacterId);
    }

    /// <summary>
    /// The first row sets nothing beyond the host and shows the defaults: multiplexing on, a
    /// timeout of 5 and 64 automatically prepared statements. The others override some of them, and
    /// an explicit 0 or false has to win as well.
    /// </summary>
    [Theory]
    [InlineData("Host=db", true, 5, 64)]
    [InlineData("Host=db;Multiplexing=false;Timeout=30", false, 30, 64)]
    [InlineData("Host=db;Max Auto Prepare=0", true, 5, 0)]
    public void PostgreSQL_defaults_yield_to_the_connection_string(string given, bool multiplexing, int timeout, int autoPrepare)
    {
        var settings = new NpgsqlConnectionStringBuilder(PostgresGameStore.WithDefaults(given));

        Assert.Equal("db", settings.Host);
        Assert.Equal(multiplexing, settings.Multiplexing);
        Assert.Equal(timeout, settings.Timeout);
        Assert.Equal(autoPrepare, settings.MaxAutoPrepare);
        Assert.True(settings.NoResetOnClose);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Console_sign_ins_expire_and_end_and_the_audit_log_keeps_its_order(string kind)
    {
        await using var s = await Opened.Create(kind);
        var session = new ConsoleSession("hash-a", "#a1b2c3", "127.0.0.1", Now, Now + TimeSpan.FromHours(12));
        await s.Store.AddConsoleSessionAsync(session);
        await s.Store.AddConsoleSessionAsync(new ConsoleSession("hash-b", "#b", "::1", Now, Now + TimeSpan.FromHours(1)));

        // Two hours on, hash-a with its twelve hours is still valid, while hash-b ran out after
        // one.
        Assert.Equal(session, await s.Store.FindConsoleSessionAsync("hash-a", Now + TimeSpan.FromHours(2)));
        Assert.Null(await s.Store.FindConsoleSessionAsync("hash-b", Now + TimeSpan.FromHours(2)));
        // A later sign-in sweeps the expired ones out.
        await s.Store.AddConsoleSessionAsync(new ConsoleSession("hash-c", "#c", "::1", Now + TimeSpan.FromHours(2), Now + TimeSpan.FromHours(3)));
        // Three sign-ins were added; hash-b is gone, hash-a and hash-c stay.
        Assert.Equal(2L, await s.Scalar<long>("SELECT COUNT(*) FROM console_sessions"));
        await s.Store.EndConsoleSessionAsync("hash-a");
        // Looked up at Now, well inside its twelve hours, so the null comes from the session
        // having been ended and not from expiry.
        Assert.Null(await s.Store.FindConsoleSessionAsync("hash-a", Now));

        // The details hold a semicolon, quotes and Polish letters, which must come back unchanged
        // in the last check.
        for (var i = 0; i < 5; i++)
            await s.Store.AddAuditAsync(new AuditRecord(Now + TimeSpan.FromSeconds(i), "#a1b2c3", "127.0.0.1", $"czynność {i}", "szczegóły; 'cytat'"));
        // Asks for three of the five records and gets the newest first: 4, 3 and 2.
        var audit = await s.Store.GetAuditAsync(3);
        Assert.Equal(["czynność 4", "czynność 3", "czynność 2"], audit.Select(a => a.Action));
        Assert.Equal(new AuditRecord(Now + TimeSpan.FromSeconds(4), "#a1b2c3", "127.0.0.1", "czynność 4", "szczegóły; 'cytat'"), audit[0]);
    }
}
