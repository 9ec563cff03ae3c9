/*
 * Checks how the queue of unsent captures, the account hash and the token survive a restart
 * through the key-value store. Starting a bare game restores them into static Server fields, and
 * Server._save writes the queue back. NotSendCount decides how many numbered entries are valid,
 * and ids and times are two lists paired by position.
 */
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Records;

[Collection(GameCollection.Name)]
public sealed class PersistedKeysTests
{
    /// <summary>
    /// The store is handed in so that a test can fill it before the start, which is when it is
    /// read. The caller disposes the game.
    /// </summary>
    static TestGame Bare(MemoryKeyValueStore store) => new TestGame("http://127.0.0.1:9", store: store).StartBare();

    [Fact]
    public void Init_restores_the_queue_below_the_count_with_defaults_for_absent_keys()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("NotSendCount", 2);
        store.SetInt("NotSend0", 4);
        store.SetInt("NotSend1", 9);
        store.SetString("NotSendTime0", "24-03-05 14:07:09");
        store.SetInt("NotSend2", 77); // beyond the count: not read
        store.SetString("Hash", "11111111-2222-3333-4444-555555555555");
        store.SetString("GameToken", "Bearer abc");
        using var game = Bare(store);

        Assert.Equal(new[] { 4, 9 }, Server.NotSendCharacters);
        // Position 1 has no stored time and gets an empty string, which keeps both lists at the
        // same length.
        Assert.Equal(new[] { "24-03-05 14:07:09", "" }, Server.NotSendCharactersTimes);
        Assert.Equal("11111111-2222-3333-4444-555555555555", Server.Hash);
        Assert.Equal("Bearer abc", Server._token);
        Assert.NotNull(Server.Instance);
        Assert.Equal("Server", Server.Instance!.SceneObject.Name);
        Assert.Same(game.Runtime.PersistentScene, Server.Instance.SceneObject.Scene);
    }

    [Fact]
    public void Init_with_an_empty_store_has_no_account_and_no_queue()
    {
        using var game = Bare(new MemoryKeyValueStore());
        Assert.Empty(Server.NotSendCharacters);
        Assert.Empty(Server.NotSendCharactersTimes);
        Assert.Null(Server.Hash);
        Assert.Null(Server._token);
    }

    [Fact]
    public void Save_writes_count_ids_and_times_and_deletes_nothing()
    {
        var store = new MemoryKeyValueStore();
        using (Bare(store))
        {
            // Thirteen entries reach two-digit positions: ids run from 100 to 112, so position 12
            // holds 112 and the time of 24-01-13.
            Server.NotSendCharacters.AddRange(Enumerable.Range(100, 13));
            Server.NotSendCharactersTimes.AddRange(Enumerable.Range(0, 13).Select(i => $"24-01-{i + 1:00} 10:00:00"));
            Server._save();
            Assert.Equal(13, store.GetInt("NotSendCount"));
            Assert.Equal(112, store.GetInt("NotSend12"));
            Assert.Equal("24-01-13 10:00:00", store.GetString("NotSendTime12"));

            Server.NotSendCharacters.Clear();
            Server.NotSendCharactersTimes.Clear();
            Server._save();
            Assert.Equal(0, store.GetInt("NotSendCount"));
            Assert.Equal(100, store.GetInt("NotSend0")); // the old value stays
        }
        // A second start on the same store shows that leftover entries do no harm: with a count of
        // 0 none of them is read back.
        using (Bare(store))
        {
            Assert.Empty(Server.NotSendCharacters);
            Assert.Empty(Server.NotSendCharactersTimes);
        }
    }

    [Theory]
    [InlineData(0, "NotSend0", "NotSendTime0")]
    [InlineData(12, "NotSend12", "NotSendTime12")]
    [InlineData(105, "NotSend105", "NotSendTime105")]
    public void Position_keys_are_decimal_without_leading_zeros(int i, string id, string time)
    {
        Assert.Equal(id, PersistedKeys.NotSend(i));
        Assert.Equal(time, PersistedKeys.NotSendTime(i));
    }
}
