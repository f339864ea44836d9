using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>The backups are the player's last line: never overwritten by a worse copy, never only one.</summary>
public sealed class SettingsStoreBackupTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>"UnlockedLevels" in a backup file, read past the store's code.</summary>
    private static long? Unlocked(string file)
    {
        if (!File.Exists(file)) return null;
        using var db = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = 'UnlockedLevels'";
        return (long?)read.ExecuteScalar();
    }

    private long?[] Generations()
    {
        using var store = _folder.Open();
        return [.. store.BackupPaths.Select(Unlocked)];
    }

    /// <summary>One run: opens the store, wins up to <paramref name="unlocked"/>, passes the menus <paramref name="menuLoads"/> times.</summary>
    private void Run(int unlocked, int menuLoads = 1)
    {
        using var store = _folder.Open();
        for (var i = 0; i < menuLoads; i++)
        {
            store.SetInt("UnlockedLevels", unlocked - menuLoads + 1 + i);
            store.Backup();
        }
    }

    [Fact]
    public void Each_run_keeps_its_own_backup_generation_and_the_oldest_goes_first()
    {
        Run(1);
        Assert.Equal([1, null, null], Generations());
        // Menus passed many times in one run replace only that run's copy.
        Run(5, menuLoads: 4);
        Assert.Equal([5, 1, null], Generations());
        Run(6);
        Assert.Equal([6, 5, 1], Generations());
        Run(7);
        Assert.Equal([7, 6, 5], Generations());
        Assert.Empty(_folder.Lines);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.new"));
    }

    [Fact]
    public void A_store_started_empty_is_never_backed_up_over_a_backup_that_holds_progress()
    {
        Run(9);
        File.Delete(_folder.StoreFile);

        using (var store = _folder.Open())
        {
            Assert.False(store.HasKey("UnlockedLevels"));
            // The menus of the run: the splash's agreement, a menu load or two.
            store.SetInt("GDPRConsentAd", 1);
            store.Backup();
            store.SetInt("CalledByNext", 0);
            store.Backup();
        }

        Assert.Equal([9, null, null], Generations());
        var line = Assert.Single(_folder.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal($"Settings backup {_folder.BackupFile} not written: the store {_folder.StoreFile} was started empty " +
                     $"in this run while {_folder.BackupFile} holds saved settings; the backups are kept as they are.", line.Text);

        // A later run backs up what the player did since, and the old progress stays a generation back.
        Run(1);
        Assert.Equal([1, 9, null], Generations());
    }

    [Fact]
    public void A_store_that_fails_its_check_is_never_backed_up()
    {
        Run(9);
        using (var store = _folder.Open())
        {
            store.SetInt("UnlockedLevels", 10);
            // Something outside the game empties the store while it runs.
            using (var other = new SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False"))
            {
                other.Open();
                using var drop = other.CreateCommand();
                drop.CommandText = "DROP TABLE settings";
                drop.ExecuteNonQuery();
            }
            store.Backup();
            store.Backup();
        }

        Assert.Equal([9, null, null], Generations());
        var line = Assert.Single(_folder.Lines, l => l.Text.StartsWith("Settings backup", StringComparison.Ordinal));
        Assert.Equal($"Settings backup {_folder.BackupFile} not written: the store {_folder.StoreFile} fails its check " +
                     "(it holds no settings table); the backups are kept as they are.", line.Text);
    }

    [Fact]
    public void A_zero_length_store_at_a_menu_load_leaves_the_backup_whole_and_comes_back_from_it()
    {
        // What a player sees: progress saved, the store emptied while the game was off, the menus again.
        Run(12);
        File.WriteAllBytes(_folder.StoreFile, []);

        using (var store = _folder.Open())
        {
            Assert.Equal(12, store.GetInt("UnlockedLevels"));
            store.Backup();
        }

        Assert.Equal(12, Unlocked(_folder.BackupFile));
        Assert.Contains("is damaged (the file is empty)", Assert.Single(_folder.Lines).Text);
    }
}
