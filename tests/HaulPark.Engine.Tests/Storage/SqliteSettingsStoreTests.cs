/*
 * Runs the settings store against real files on disk, mostly by writing through one store,
 * disposing it and reading the values back through a second one on the same folder. StoreFolder
 * gives each test a fresh temporary folder, opens stores on it and keeps the log lines that
 * mention it, so an empty Lines means the store reported nothing. The Values table feeds both the
 * round-trip test and the wrong-type test, with Set and AssertHolds picking the typed call from
 * the boxed value. Disposal matters throughout: a second store only proves persistence once the
 * first is closed.
 */
using HaulPark.Engine.Storage;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The boxed type of each value chooses the setter: 7 goes through SetInt, 0.5f through
    /// SetFloat and text through SetString. The keys serve as labels for the cases and are stored
    /// too, so the last row puts quotes and SQL into both key and value, which come back intact
    /// only if neither is read as SQL.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "UnlockedLevels", 7 },
        { "Cash", int.MaxValue },
        { "below zero", int.MinValue },
        { "MusicVolume", 0.5f },
        { "AvgFPS", 59.94f },
        { "smallest float", float.Epsilon },
        { "negative zero", -0f },
        { "infinity", float.NegativeInfinity },
        { "NaN with payload", BitConverter.Int32BitsToSingle(0x7FC0_1234) },
        { "Mode_", "Car Transport" },
        { "empty text", "" },
        { "unicode", "Ünïcødé 🚚 парковка" },
        { "inner NUL", "ramp\0door" },
        { "long text", new string('x', 100_000) },
        { "it's; DROP TABLE settings; --", "'); DELETE FROM settings; --" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_exactly_in_the_same_run_and_after_reopening(string key, object value)
    {
        // The block closes the first store before the second opens, so the later read has to come
        // from disk and not from values still held in memory.
        using (var store = _folder.Open())
        {
            Set(store, key, value);
            AssertHolds(store, key, value);
        }
        using (var reopened = _folder.Open())
            AssertHolds(reopened, key, value);
        Assert.Empty(_folder.Lines);
    }

    [Fact]
    public void Absent_keys_read_as_zero_or_the_given_default()
    {
        using var store = _folder.Open();
        Assert.False(store.HasKey("SelectedLevelIndex"));
        Assert.Equal(0, store.GetInt("SelectedLevelIndex"));
        Assert.Equal(4, store.GetInt("SelectedLevelIndex", 4));
        Assert.Equal(0f, store.GetFloat("SoundsVolume"));
        Assert.Equal(1f, store.GetFloat("SoundsVolume", 1f));
        Assert.Equal("", store.GetString("Mode_"));
        Assert.Equal("none", store.GetString("Mode_", "none"));
    }

    /// <summary>
    /// A value is only returned to a getter of its own type. Reading the stored int 7 gives 2.5 as
    /// a float and "default" as a string, with no conversion, though HasKey still reports the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_read_of_another_type_gives_the_default(string key, object value)
    {
        using (var store = _folder.Open()) Set(store, key, value);
        using var reopened = _folder.Open();
        Assert.True(reopened.HasKey(key));
        // The defaults are values that no row stores, so getting one back shows that the getter
        // refused the stored value.
        if (value is not int) Assert.Equal(-3, reopened.GetInt(key, -3));
        if (value is not float) Assert.Equal(2.5f, reopened.GetFloat(key, 2.5f));
        if (value is not string) Assert.Equal("default", reopened.GetString(key, "default"));
    }

    [Fact]
    public void Keys_differ_by_case_and_the_last_write_decides_the_type()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("Cash", 100);
            store.SetInt("cash", 200);
            store.SetString("CASH", "three hundred");
            // The string replaces the int under the same key, so GetInt falls back to 0 afterwards
            // and does not find the old 3.
            store.SetInt("Mode_Select", 3);
            store.SetString("Mode_Select", "offroad");
        }
        using var reopened = _folder.Open();
        Assert.Equal(100, reopened.GetInt("Cash"));
        Assert.Equal(200, reopened.GetInt("cash"));
        Assert.Equal("three hundred", reopened.GetString("CASH"));
        Assert.Equal(0, reopened.GetInt("Mode_Select"));
        Assert.Equal("offroad", reopened.GetString("Mode_Select"));
    }

    [Fact]
    public void Written_is_raised_after_each_write_with_the_value()
    {
        using var store = _folder.Open();
        var seen = new List<(string, object, int)>();
        // The handler reads the store while the event is being raised. For the int write GetInt
        // gives 1, which shows the value is readable by then; for the float and string writes it
        // gives the default -1, because the type differs.
        store.Written += (key, value) => seen.Add((key, value, store.GetInt(key, -1)));
        store.SetInt("GDPRConsentAd", 1);
        store.SetFloat("SoundsVolume", 0.75f);
        store.SetString("Mode_", "Bike Parking");
        Assert.Equal([("GDPRConsentAd", 1, 1), ("SoundsVolume", 0.75f, -1), ("Mode_", "Bike Parking", -1)], seen);
    }

    [Fact]
    public void The_store_is_one_file_in_the_data_folder_in_write_ahead_log_mode()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("FirstTimePlay", 1);
            Assert.True(store.IsSaving);
            // The -wal file is looked for while the store is open, since SQLite removes it when
            // the last connection closes cleanly.
            Assert.True(File.Exists(_folder.File("settings.db-wal")));
        }
        // A clean exit folds the log back into the file; beside it only the empty lock file that
        // keeps two copies of the game from making or restoring the store at once.
        Assert.Equal(["settings.db", "settings.lock"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
        Assert.Equal(0, new FileInfo(_folder.File(SqliteSettingsStore.LockFileName)).Length);
        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.StoreFile));
    }

    [Fact]
    public void A_store_and_backup_saved_by_earlier_versions_of_the_game_open_as_they_are()
    {
        // The file as the game has always made it: one STRICT table in write-ahead-log mode, floats
        // by their bit pattern; and its backup a plain copy of it.
        foreach (var file in new[] { _folder.StoreFile, _folder.BackupFile })
        {
            // With pooling off, disposing the connection really closes the file, so nothing of
            // this setup still holds it when the store opens.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            db.Open();
            using var create = db.CreateCommand();
            // Only the store file gets WAL mode; the backup uses DELETE and so remains a single
            // file. The float goes in as the integer holding its bits, 1048576000 for 0.25.
            create.CommandText = $"""
                PRAGMA journal_mode = {(file == _folder.StoreFile ? "WAL" : "DELETE")};
                CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID;
                INSERT INTO settings VALUES ('UnlockedLevelsParking', 'int', 17), ('MusicVolume', 'float', {BitConverter.SingleToInt32Bits(0.25f)}),
                    ('Mode_', 'string', 'Car Parking');
                """;
            create.ExecuteNonQuery();
        }

        using (var store = _folder.Open())
        {
            Assert.True(store.IsSaving);
            Assert.Equal(17, store.GetInt("UnlockedLevelsParking"));
            Assert.Equal(0.25f, store.GetFloat("MusicVolume"));
            Assert.Equal("Car Parking", store.GetString("Mode_"));
            store.Backup();
        }
        Assert.Empty(_folder.Lines);
        // The earlier backup is kept a generation down, the new one holds the same progress.
        Assert.True(File.Exists(_folder.File("settings.backup-1.db")));
        // Cutting the closed store file to zero bytes leaves the backup as the only source of the
        // 17 read below.
        File.WriteAllBytes(_folder.StoreFile, []);
        using (var restored = _folder.Open()) Assert.Equal(17, restored.GetInt("UnlockedLevelsParking"));
    }

    /// <summary>
    /// Values other than int and float are cast to string, so a row of some further type fails here
    /// with an InvalidCastException.
    /// </summary>
    internal static void Set(ISettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Each getter is given a default that differs from the expected value, so a missing value
    /// cannot pass as a match. For ints, i ^ 1 flips the lowest bit: 7 gets the default 6.
    /// </summary>
    internal static void AssertHolds(ISettingsStore store, string key, object value)
    {
        Assert.True(store.HasKey(key), key);
        switch (value)
        {
            case int i: Assert.Equal(i, store.GetInt(key, i ^ 1)); break;
            // Bit for bit: NaN payloads and the sign of zero included.
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)));
                break;
            default: Assert.Equal((string)value, store.GetString(key, "not this")); break;
        }
    }
}
