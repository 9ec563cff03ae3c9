/*
 * Checks SqliteKeyValueStore as a file of int and string values under string keys. xUnit creates
 * the class anew for each test, so each one starts with an empty TempFolder. Tests open a second
 * store on the same folder, after closing the first or beside it, to see what has reached the
 * file. Stores are held in using declarations, which close them before Dispose deletes the folder.
 * The Linux tests check the modes of the file and its folder.
 */
using Uwolnij.Desktop.Services;

namespace Uwolnij.Desktop.Tests.Services;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    SqliteKeyValueStore Open() => SqliteKeyValueStore.OpenIn(_dir.Path);

    [Fact]
    public void Values_come_back_with_their_type_and_absent_keys_give_the_default()
    {
        using var store = Open();
        store.SetInt("NotSendCount", 2);
        store.SetString("GameToken", "Bearer abc");
        // The two ends of the int range must come back unchanged, with no narrowing or
        // wrap-around.
        store.SetInt("Min", int.MinValue);
        store.SetInt("Max", int.MaxValue);

        Assert.Equal(2, store.GetInt("NotSendCount"));
        Assert.Equal("Bearer abc", store.GetString("GameToken"));
        Assert.Equal(int.MinValue, store.GetInt("Min"));
        Assert.Equal(int.MaxValue, store.GetInt("Max"));
        Assert.Equal(0, store.GetInt("Absent"));
        Assert.Equal(7, store.GetInt("Absent", 7));
        Assert.Equal("", store.GetString("Absent"));
        Assert.Equal("x", store.GetString("Absent", "x"));
        // A key read as the other type gives the default.
        Assert.Equal(5, store.GetInt("GameToken", 5));
        Assert.Equal("d", store.GetString("NotSendCount", "d"));
    }

    [Fact]
    public void Setting_again_replaces_the_value_and_its_type()
    {
        using var store = Open();
        store.SetInt("k", 1);
        store.SetInt("k", 2);
        Assert.Equal(2, store.GetInt("k"));
        store.SetString("k", "tekst");
        Assert.Equal("tekst", store.GetString("k"));
        // A key holds one value, not one for each type: once the string is set, the int 2 is gone
        // and the read falls back to -1.
        Assert.Equal(-1, store.GetInt("k", -1));
    }

    [Fact]
    public void HasKey_and_DeleteAll()
    {
        using var store = Open();
        Assert.False(store.HasKey("IntroPlayed"));
        store.SetInt("IntroPlayed", 1);
        // An empty string is a stored value. GetString gives "" for an absent key too, so HasKey
        // is what tells the two apart.
        store.SetString("Hash", "");
        Assert.True(store.HasKey("IntroPlayed"));
        Assert.True(store.HasKey("Hash"));

        store.DeleteAll();

        Assert.False(store.HasKey("IntroPlayed"));
        Assert.False(store.HasKey("Hash"));
        // The store stays usable after DeleteAll: a new key can be set without reopening it.
        store.SetInt("Tutorial", 1);
        Assert.True(store.HasKey("Tutorial"));
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_file()
    {
        // The text is 100,018 characters long and starts with Polish letters, to show that long
        // values are not cut and non-ASCII ones not altered.
        string text = "Zażółć gęślą jaźń " + new string('x', 100_000);
        using (var store = Open())
        {
            store.SetString("Hash", text);
            store.SetInt("NotSend0", 4);
            store.SetString("NotSendTime0", "24-05-01 12:30:00");
        }
        using (var store = Open())
        {
            Assert.Equal(text, store.GetString("Hash"));
            Assert.Equal(4, store.GetInt("NotSend0"));
            Assert.Equal("24-05-01 12:30:00", store.GetString("NotSendTime0"));
            // The deletion must reach the file as well, which the third opening below confirms.
            store.DeleteAll();
        }
        using (var store = Open())
            Assert.False(store.HasKey("Hash"));
    }

    [Fact]
    public void Each_set_is_committed_at_once()
    {
        using var writer = Open();
        writer.SetString("GameToken", "Bearer t1");
        // A second connection sees the value without the first one closing.
        using var reader = Open();
        Assert.Equal("Bearer t1", reader.GetString("GameToken"));
        // This value is written after the reader was opened, so the reader must look in the file
        // and not in a copy taken at opening.
        writer.SetInt("NotSendCount", 3);
        Assert.Equal(3, reader.GetInt("NotSendCount"));
    }

    [Theory]
    [InlineData("'; DROP TABLE kv; --")]
    [InlineData("a\"b")]
    [InlineData("%")]
    [InlineData("a_c")]
    [InlineData("$key")]
    [InlineData("?")]
    [InlineData("")]
    [InlineData("klucz ąęł 🎮")]
    public void Keys_with_sql_metacharacters_are_plain_keys(string key)
    {
        using var store = Open();
        store.SetString(key, "v");
        // The key abc is a decoy for "%" and "a_c": as LIKE patterns both would match it, and a
        // lookup could then return the wrong value.
        store.SetInt("abc", 1);

        Assert.True(store.HasKey(key));
        Assert.Equal("v", store.GetString(key));
        Assert.Equal(1, store.GetInt("abc"));
        // A longer key must not match. For the empty key this asks for "x", which was never set.
        Assert.False(store.HasKey(key + "x"));
        using var reopened = Open();
        Assert.Equal("v", reopened.GetString(key));
    }

    [LinuxFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_file_and_its_folder_are_readable_by_the_user_only()
    {
        // TempFolder creates only its root, so this subfolder is made by the calls under test and
        // its mode is their doing.
        string folder = _dir["data"];
        using (var store = SqliteKeyValueStore.OpenIn(DataFolder.Resolve(folder)))
        {
            store.SetInt("Tutorial", 1);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.Path));
            // In WAL mode SQLite keeps these two files beside the database while it is open, so
            // they are checked before the store closes, and only if present.
            foreach (var journal in new[] { store.Path + "-wal", store.Path + "-shm" })
                if (File.Exists(journal))
                    Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(journal) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }
        // The folder needs the execute bit as well, since without it the user could not open files
        // inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [LinuxFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void An_existing_file_that_others_could_read_is_made_private()
    {
        string path = _dir[SqliteKeyValueStore.FileName];
        File.WriteAllBytes(path, []);
        // The bits are octal 644: the owner reads and writes, group and others read. The store
        // must bring this down to 600.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        using var store = new SqliteKeyValueStore(path);
        store.SetInt("k", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
