using HaulPark.Engine.Core;
using Microsoft.Data.Sqlite;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>A store that fails its check on open is kept aside and the game starts from the backup.</summary>
public sealed class SettingsStoreDamageTests : IDisposable
{
    private const int PageSize = 4096;
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public enum Damage { Garbage, ScribbledTablePage, TruncatedToSchemaPage, ForeignDatabase, EmptyHeader }

    private static void Inflict(Damage damage, string file)
    {
        switch (damage)
        {
            case Damage.Garbage:
                File.WriteAllText(file, "this is a saved game from some other program\n");
                break;
            case Damage.ScribbledTablePage:
                using (var stream = File.OpenWrite(file))
                {
                    stream.Position = PageSize;
                    stream.Write(Enumerable.Repeat((byte)0x5A, 200).ToArray());
                }
                break;
            case Damage.TruncatedToSchemaPage:
                using (var stream = File.OpenWrite(file)) stream.SetLength(PageSize);
                break;
            case Damage.ForeignDatabase:
                File.Delete(file);
                using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    db.Open();
                    using var create = db.CreateCommand();
                    create.CommandText = "CREATE TABLE settings (name TEXT, setting BLOB)";
                    create.ExecuteNonQuery();
                }
                break;
            case Damage.EmptyHeader:
                using (var stream = File.OpenWrite(file)) stream.Write(new byte[100]);
                break;
        }
    }

    /// <summary>Progress saved in a backup, then one more win that only the damaged store knew.</summary>
    private void PlayAndBackUp()
    {
        using var store = _folder.Open();
        store.SetInt("UnlockedLevels", 3);
        store.SetFloat("MusicVolume", 0.25f);
        store.SetString("Mode_", "Car Transport");
        store.Backup();
        store.SetInt("UnlockedLevels", 4);
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.ScribbledTablePage)]
    [InlineData(Damage.TruncatedToSchemaPage)]
    [InlineData(Damage.ForeignDatabase)]
    [InlineData(Damage.EmptyHeader)]
    public void A_damaged_store_is_moved_aside_and_the_game_starts_from_the_backup(Damage damage)
    {
        PlayAndBackUp();
        Inflict(damage, _folder.StoreFile);
        var damagedBytes = File.ReadAllBytes(_folder.StoreFile);

        using (var store = _folder.Open())
        {
            Assert.Equal(3, store.GetInt("UnlockedLevels"));
            Assert.Equal(0.25f, store.GetFloat("MusicVolume"));
            Assert.Equal("Car Transport", store.GetString("Mode_"));
            Assert.True(store.IsSaving);
            store.SetInt("Cash", 500);
        }

        var aside = _folder.File("settings.db.corrupt-1");
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        var line = Assert.Single(_folder.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"Settings store {_folder.StoreFile} is damaged", line.Text);
        Assert.Contains($"moved it to {aside} and restored the last backup {_folder.BackupFile}", line.Text);

        // The restored store is a healthy one that keeps new progress.
        _folder.ClearLines();
        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.StoreFile));
        using (var reopened = _folder.Open())
        {
            Assert.Equal(500, reopened.GetInt("Cash"));
            Assert.Equal(3, reopened.GetInt("UnlockedLevels"));
        }
        Assert.Empty(_folder.Lines);
    }

    [Fact]
    public void Each_damaged_store_keeps_its_own_name_aside()
    {
        PlayAndBackUp();
        Inflict(Damage.Garbage, _folder.StoreFile);
        using (_folder.Open()) { }
        Inflict(Damage.ScribbledTablePage, _folder.StoreFile);
        var second = File.ReadAllBytes(_folder.StoreFile);
        using (var store = _folder.Open()) Assert.Equal(3, store.GetInt("UnlockedLevels"));

        Assert.StartsWith("this is a saved game", File.ReadAllText(_folder.File("settings.db.corrupt-1")));
        Assert.Equal(second, File.ReadAllBytes(_folder.File("settings.db.corrupt-2")));
        Assert.Equal(2, _folder.Lines.Count);
    }

    [Fact]
    public void Without_a_backup_the_game_starts_with_fresh_settings_and_says_so()
    {
        using (var store = _folder.Open()) store.SetInt("UnlockedLevels", 9);
        Inflict(Damage.Garbage, _folder.StoreFile);

        using (var store = _folder.Open())
        {
            Assert.False(store.HasKey("UnlockedLevels"));
            store.SetInt("FirstTimePlay", 1);
        }
        using (var reopened = _folder.Open()) Assert.Equal(1, reopened.GetInt("FirstTimePlay"));

        var line = Assert.Single(_folder.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"moved it to {_folder.File("settings.db.corrupt-1")}; there is no backup, so the game starts with fresh settings", line.Text);
    }

    [Fact]
    public void A_damaged_backup_is_kept_aside_too_and_the_game_starts_fresh()
    {
        PlayAndBackUp();
        Inflict(Damage.Garbage, _folder.StoreFile);
        Inflict(Damage.ScribbledTablePage, _folder.BackupFile);

        using (var store = _folder.Open()) Assert.False(store.HasKey("UnlockedLevels"));

        var line = Assert.Single(_folder.Lines).Text;
        Assert.Contains($"the backup is damaged too", line);
        Assert.Contains($"moved it to {_folder.File("settings.backup.db.corrupt-1")}, so the game starts with fresh settings", line);
        Assert.True(File.Exists(_folder.File("settings.backup.db.corrupt-1")));
    }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.EmptyHeader)]
    public void A_damaged_backup_file_is_replaced_by_the_next_backup_not_left_to_refuse_it(Damage damage)
    {
        PlayAndBackUp();
        Inflict(damage, _folder.BackupFile);
        using (var store = _folder.Open()) store.Backup();

        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.BackupFile));
        Assert.True(File.Exists(_folder.File("settings.backup.db.corrupt-1")));
        var line = Assert.Single(_folder.Lines);
        Assert.Contains($"moved it to {_folder.File("settings.backup.db.corrupt-1")} and wrote a new one.", line.Text);
    }

    [Fact]
    public void A_restore_cut_short_by_a_kill_is_finished_on_the_next_start()
    {
        // Killed after the damaged store was moved aside and before its replacement was put in place.
        PlayAndBackUp();
        File.Move(_folder.StoreFile, _folder.File("settings.db.corrupt-1"));
        File.Copy(_folder.BackupFile, _folder.File("settings.db.restoring"));

        using (var store = _folder.Open()) Assert.Equal(3, store.GetInt("UnlockedLevels"));

        Assert.False(File.Exists(_folder.File("settings.db.restoring")));
        Assert.Contains("the restore is now finished", Assert.Single(_folder.Lines).Text);
    }

    [Fact]
    public void The_backup_is_a_plain_file_that_holds_the_values_of_the_moment_it_was_taken()
    {
        PlayAndBackUp();
        Assert.False(File.Exists(_folder.BackupFile + "-wal"));
        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.BackupFile));
        // Header bytes 18 and 19 say 1 for a rollback-journal file, 2 for a write-ahead-log one.
        var header = File.ReadAllBytes(_folder.BackupFile)[18..20];
        Assert.Equal(new byte[] { 1, 1 }, header);

        var copyFolder = Directory.CreateDirectory(_folder.File("copy")).FullName;
        File.Copy(_folder.BackupFile, Path.Combine(copyFolder, "settings.db"));
        using var copy = new HaulPark.Engine.Storage.SqliteSettingsStore(copyFolder);
        Assert.Equal(3, copy.GetInt("UnlockedLevels"));
    }
}
