/*
 * Drives the settings store through real files in a temporary-style folder: a test plays and backs
 * up, closes the store, damages a file through Inflict, then opens the store again and checks the
 * values, the log and the files kept aside. FaultTable pairs forms of damage with the expected
 * outcome, and one theory walks it row by row; the remaining tests cover repeated damage, missing
 * or damaged backups, an interrupted restore and the backup's file format. The order matters: a
 * store must be closed before its file is damaged, and the saved numbers differ so that a result
 * shows which file it came from.
 */
using HaulPark.Engine.Core;
using Microsoft.Data.Sqlite;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>A store that fails its check on open is kept aside and the game starts from the backup.</summary>
public sealed class SettingsStoreDamageTests : IDisposable
{
    /// <summary>
    /// Offset where the second page of the database file starts. The first page holds the file
    /// header and the schema, so damage from this offset on leaves both readable.
    /// </summary>
    private const int PageSize = 4096;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's files
    /// or log lines; Dispose ends the folder's use after the case.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public enum Damage
    {
        Garbage, ScribbledTablePage, TruncatedToSchemaPage, ForeignDatabase, EmptyHeader,
        ZeroLength, NoSettingsTable, WrongColumns, Folder,
    }

    /// <summary>
    /// Works on a store or a backup alike, since it only needs a path, and the crash tests call it
    /// too. No store may have the file open, because several cases delete or replace it.
    /// </summary>
    internal static void Inflict(Damage damage, string file)
    {
        switch (damage)
        {
            case Damage.Garbage:
                // Replaces the whole content with text, so no database header is left.
                File.WriteAllText(file, "this is a saved game from some other program\n");
                break;
            case Damage.ScribbledTablePage:
                // OpenWrite does not truncate, so only bytes 4096 to 4295 change. The header and
                // schema still read well, and the damage shows only once the table's page is read.
                using (var stream = File.OpenWrite(file))
                {
                    stream.Position = PageSize;
                    stream.Write(Enumerable.Repeat((byte)0x5A, 200).ToArray());
                }
                break;
            case Damage.TruncatedToSchemaPage:
                // Keeps bytes 0 to 4095, so the schema still names a table whose page has been cut
                // off.
                using (var stream = File.OpenWrite(file)) stream.SetLength(PageSize);
                break;
            case Damage.ForeignDatabase:
                // The result is a sound SQLite file with a settings table, so an integrity check
                // alone would accept it; only comparing the columns tells it apart.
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
                // Zeroes the 100-byte SQLite header, which begins with the format's signature, and
                // leaves the pages after it as they were.
                using (var stream = File.OpenWrite(file)) stream.Write(new byte[100]);
                break;
            case Damage.ZeroLength:
                // SQLite itself takes an empty file for a new, empty database and raises no error,
                // so the store has to notice this case on its own, as the reason in FaultTable
                // expects.
                File.WriteAllBytes(file, []);
                break;
            case Damage.NoSettingsTable:
                CreateDatabase(file, "CREATE TABLE scores (level INTEGER, best REAL); INSERT INTO scores VALUES (1, 2.5)");
                break;
            case Damage.WrongColumns:
                // Key and value are right and only the type column is missing, so the check has to
                // compare the full set of columns.
                CreateDatabase(file, "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('UnlockedLevels', '40')");
                break;
            case Damage.Folder:
                // The file has to go first, as a folder cannot be created under a name in use. The
                // note inside lets a test see that the folder was moved with its content.
                File.Delete(file);
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "note.txt"), "put here by hand");
                break;
        }
    }

    /// <summary>
    /// Deleting first keeps CREATE TABLE from meeting tables of the old store. Pooling is off so
    /// that disposing the connection really closes the file, which is then free to be moved or
    /// read.
    /// </summary>
    private static void CreateDatabase(string file, string sql)
    {
        File.Delete(file);
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var create = db.CreateCommand();
        create.CommandText = sql;
        create.ExecuteNonQuery();
    }

    /// <summary>How the game comes out of a damaged store.</summary>
    public enum Outcome
    {
        /// <summary>Back to settings.backup.db: "UnlockedLevels" 3.</summary>
        NewestBackup,
        /// <summary>The newest backup was damaged too; back to settings.backup-1.db: "UnlockedLevels" 2.</summary>
        OlderBackup,
        /// <summary>No sound backup: fresh settings.</summary>
        Fresh,
    }

    /// <summary>
    /// One damaged form: what is done to the store (and the newest backup), how the game comes out
    /// of it, what its one log line says after "is damaged (", and what is kept aside.
    /// </summary>
    public sealed record Fault(Damage Store, Damage? NewestBackup, bool Backups, Outcome Outcome, string Reason, string Then, string[] Kept);

    /// <summary>
    /// Reason is matched as the start of the text in the brackets, Then as a part of the line. For
    /// example, row 9 empties both store and newest backup, so it expects the older backup and two
    /// files kept aside, while row 11 empties the store with no backup made and expects fresh
    /// settings.
    /// </summary>
    private static readonly Fault[] FaultTable =
    [
        new(Damage.Garbage, null, true, Outcome.NewestBackup, "SQLite Error 26: 'file is not a database'", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.ScribbledTablePage, null, true, Outcome.NewestBackup, "", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.TruncatedToSchemaPage, null, true, Outcome.NewestBackup, "SQLite Error 11: 'database disk image is malformed'", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.ForeignDatabase, null, true, Outcome.NewestBackup, "its settings table has the columns name, setting, not key, type, value", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.EmptyHeader, null, true, Outcome.NewestBackup, "SQLite Error 26: 'file is not a database'", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.ZeroLength, null, true, Outcome.NewestBackup, "the file is empty", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.NoSettingsTable, null, true, Outcome.NewestBackup, "it holds no settings table", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.WrongColumns, null, true, Outcome.NewestBackup, "its settings table has the columns key, value, not key, type, value", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.Folder, null, true, Outcome.NewestBackup, "a folder is in its place", "restored the last backup", ["settings.db.corrupt-1"]),
        new(Damage.ZeroLength, Damage.ZeroLength, true, Outcome.OlderBackup, "the file is empty", "restored the older backup",
            ["settings.db.corrupt-1", "settings.backup.db.corrupt-1"]),
        new(Damage.Folder, Damage.NoSettingsTable, true, Outcome.OlderBackup, "a folder is in its place", "restored the older backup",
            ["settings.db.corrupt-1", "settings.backup.db.corrupt-1"]),
        new(Damage.ZeroLength, null, false, Outcome.Fresh, "the file is empty", "there is no backup, so the game starts with fresh settings", ["settings.db.corrupt-1"]),
        new(Damage.NoSettingsTable, null, false, Outcome.Fresh, "it holds no settings table", "there is no backup, so the game starts with fresh settings", ["settings.db.corrupt-1"]),
    ];

    /// <summary>
    /// Hands out row numbers, 0 to 12 for the 13 rows, because xUnit can serialise an int and so
    /// list each row as its own case, which it cannot do with a Fault.
    /// </summary>
    public static TheoryData<int> Faults => [.. Enumerable.Range(0, FaultTable.Length)];

    /// <summary>Progress saved in a backup, then one more win that only the damaged store knew.</summary>
    private void PlayAndBackUp()
    {
        using var store = _folder.Open();
        store.SetInt("UnlockedLevels", 3);
        store.SetFloat("MusicVolume", 0.25f);
        store.SetString("Mode_", "Car Transport");
        store.Backup();
        // Written after the backup, so reading 3 later proves the value came from the backup,
        // while 4 would mean the damaged store was still in use.
        store.SetInt("UnlockedLevels", 4);
    }

    /// <summary>
    /// Progress saved in a backup in an earlier run ("UnlockedLevels" 2, now settings.backup-1.db),
    /// again in the last run (3, settings.backup.db), then one more win that only the store knew.
    /// </summary>
    private void PlayAndBackUpTwice()
    {
        // This store is closed before PlayAndBackUp opens its own, so the two backups belong to
        // separate runs.
        using (var first = _folder.Open())
        {
            first.SetInt("UnlockedLevels", 2);
            first.Backup();
        }
        PlayAndBackUp();
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_store_is_moved_aside_and_the_game_starts_from_the_newest_sound_backup(int row)
    {
        var fault = FaultTable[row];
        // Without backups the store still gets a value, so its absence afterwards shows that the
        // settings really are fresh.
        if (fault.Backups) PlayAndBackUpTwice();
        else using (var store = _folder.Open()) store.SetInt("UnlockedLevels", 4);
        Inflict(fault.Store, _folder.StoreFile);
        // A null NewestBackup does not match the pattern, and the newest backup stays sound.
        if (fault.NewestBackup is { } backupDamage) Inflict(backupDamage, _folder.BackupFile);
        // Read after the damage and before the next open, which moves the file away. File.Exists
        // is false for a folder, so that case gives null and is checked through its note instead.
        var damagedBytes = File.Exists(_folder.StoreFile) ? File.ReadAllBytes(_folder.StoreFile) : null;

        using (var store = _folder.Open())
        {
            Assert.True(store.IsSaving);
            switch (fault.Outcome)
            {
                case Outcome.NewestBackup:
                    Assert.Equal(3, store.GetInt("UnlockedLevels"));
                    Assert.Equal(0.25f, store.GetFloat("MusicVolume"));
                    Assert.Equal("Car Transport", store.GetString("Mode_"));
                    break;
                case Outcome.OlderBackup:
                    Assert.Equal(2, store.GetInt("UnlockedLevels"));
                    break;
                case Outcome.Fresh:
                    Assert.False(store.HasKey("UnlockedLevels"));
                    break;
            }
            // Read back after the reopening below, to show that the replacement store writes to
            // disk.
            store.SetInt("Cash", 500);
        }

        // One line has to cover the whole recovery, even in the rows where the backup is damaged
        // as well.
        var line = Assert.Single(_folder.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.True(line.Text.StartsWith($"Settings store {_folder.StoreFile} is damaged ({fault.Reason}", StringComparison.Ordinal), line.Text);
        var aside = _folder.File("settings.db.corrupt-1");
        Assert.Contains($"; moved it to {aside}", line.Text);
        Assert.Contains(fault.Then, line.Text);
        if (fault.Outcome == Outcome.NewestBackup) Assert.Contains($"restored the last backup {_folder.BackupFile}", line.Text);
        if (fault.Outcome == Outcome.OlderBackup)
            Assert.Contains($"restored the older backup {_folder.File("settings.backup-1.db")} (the backup is damaged too (", line.Text);

        // Nothing is deleted: each damaged file is kept aside just as it was found.
        foreach (var kept in fault.Kept)
            Assert.True(File.Exists(_folder.File(kept)) || Directory.Exists(_folder.File(kept)), $"{kept} was not kept");
        if (damagedBytes != null) Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        if (fault.Store == Damage.Folder) Assert.Equal("put here by hand", File.ReadAllText(Path.Combine(aside, "note.txt")));

        // The store the game goes on with is a healthy one that keeps new progress.
        _folder.ClearLines();
        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.StoreFile));
        using (var reopened = _folder.Open())
        {
            Assert.Equal(500, reopened.GetInt("Cash"));
            // Fresh settings have no such key, and GetInt then gives 0.
            Assert.Equal(fault.Outcome switch { Outcome.NewestBackup => 3, Outcome.OlderBackup => 2, _ => 0 }, reopened.GetInt("UnlockedLevels"));
        }
        // The log was cleared before this reopening, so an empty one means the second start found
        // nothing left to repair.
        Assert.Empty(_folder.Lines);
    }

    [Fact]
    public void Each_damaged_store_keeps_its_own_name_aside()
    {
        // The first recovery must finish before the second damage, since scribbling on a table
        // page needs a whole database again. Reading 3 the second time also shows that the first
        // restore left the backup in place.
        PlayAndBackUp();
        Inflict(Damage.Garbage, _folder.StoreFile);
        // Opened only to trigger the recovery, and closed at once so that the file can be damaged
        // again.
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
        // Backup is not called, so there is nothing to fall back on.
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
        // A single run leaves only one backup, so once that is damaged there is no older one to
        // try.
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
        // The store itself stays sound here; only the file that the next backup has to be written
        // to is damaged.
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
        // The moved file is in fact sound and holds 4, while the copy waiting as
        // settings.db.restoring holds 3. Reading 3 therefore rules out that the file kept aside
        // was put back.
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
        // A write-ahead log beside the backup could hold data the main file lacks, and copying
        // that one file would then lose it.
        Assert.False(File.Exists(_folder.BackupFile + "-wal"));
        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.BackupFile));
        // Header bytes 18 and 19 say 1 for a rollback-journal file, 2 for a write-ahead-log one.
        var header = File.ReadAllBytes(_folder.BackupFile)[18..20];
        // The range 18..20 takes bytes 18 and 19, the write and read versions of the format.
        Assert.Equal(new byte[] { 1, 1 }, header);

        // The store is opened by folder and looks for settings.db there, so the backup is copied
        // under that name into a folder of its own. It must give 3, not the 4 saved after the
        // backup.
        var copyFolder = Directory.CreateDirectory(_folder.File("copy")).FullName;
        File.Copy(_folder.BackupFile, Path.Combine(copyFolder, "settings.db"));
        using var copy = new HaulPark.Engine.Storage.SqliteSettingsStore(copyFolder);
        Assert.Equal(3, copy.GetInt("UnlockedLevels"));
    }
}
