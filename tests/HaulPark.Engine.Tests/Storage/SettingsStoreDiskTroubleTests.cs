using HaulPark.Engine.Core;
using System.Runtime.Versioning;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>
/// A disk that refuses writes costs the player nothing in the run: one log line, the game goes on
/// with the values it has, later reads see the writes, and nothing throws.
/// </summary>
public sealed class SettingsStoreDiskTroubleTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_data_folder_that_cannot_be_created_gives_a_store_in_memory()
    {
        // A file where the folder should be stops even root, unlike permissions.
        var blocked = _folder.File("haulpark");
        File.WriteAllText(blocked, "");
        using var store = new HaulPark.Engine.Storage.SqliteSettingsStore(blocked);

        PlayOn(store);
        store.Backup();

        var line = Assert.Single(_folder.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"Settings store {blocked}/settings.db cannot be opened for writing (", line.Text);
        Assert.EndsWith("the game goes on with fresh settings, but changes will not be saved.", line.Text);
    }

    [UnprivilegedFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_keeps_the_saved_settings_for_the_run()
    {
        using (var store = _folder.Open()) store.SetInt("UnlockedLevels", 12);
        File.SetUnixFileMode(_folder.StoreFile, UnixFileMode.UserRead);
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        using (var store = _folder.Open())
        {
            Assert.Equal(12, store.GetInt("UnlockedLevels"));
            PlayOn(store);
            store.Backup();
        }

        var line = Assert.Single(_folder.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("the game goes on with the saved settings, but changes will not be saved.", line.Text);
        Assert.False(File.Exists(_folder.File("settings.db.corrupt-1")));
    }

    [Fact]
    public void A_full_disk_is_reported_once_and_what_it_missed_is_saved_when_it_has_room_again()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("UnlockedLevels", 12);
            var written = 0;
            store.Written += (_, _) => written++;

            store.FillDiskForTest(true);
            PlayOn(store);
            Assert.Equal(12, store.GetInt("UnlockedLevels"));
            Assert.Equal(20, written);
            Assert.False(store.IsSaving);

            var line = Assert.Single(_folder.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains($"Settings could not be saved to {_folder.StoreFile} (SQLite Error 13: 'database or disk is full')", line.Text);

            store.FillDiskForTest(false);
            store.SetInt("Cash", 100);
            Assert.True(store.IsSaving);
            Assert.Equal($"Settings are saved to {_folder.StoreFile} again.", _folder.Lines[^1].Text);
        }
        using var reopened = _folder.Open();
        Assert.Equal(100, reopened.GetInt("Cash"));
        Assert.Equal("picked up", reopened.GetString("note 19"));
    }

    [Fact]
    public void Writes_on_a_full_disk_are_not_on_the_disk()
    {
        // Guards the full-disk test above: the refusal is real, not an artefact of the memory copy.
        using (var store = _folder.Open())
        {
            store.FillDiskForTest(true);
            PlayOn(store);
        }
        using var reopened = _folder.Open();
        Assert.False(reopened.HasKey("note 19"));
    }

    /// <summary>Twenty writes that need new pages on the disk, each read back in the same run.</summary>
    private static void PlayOn(HaulPark.Engine.Core.ISettingsStore store)
    {
        for (var i = 0; i < 20; i++)
        {
            store.SetString($"note {i}", i == 19 ? "picked up" : new string('n', 5000));
            Assert.True(store.HasKey($"note {i}"));
        }
        Assert.Equal("picked up", store.GetString("note 19"));
    }
}

/// <summary>
/// A test that needs file permissions to hold. Root (the usual CI container user) writes through
/// them, so there the test is skipped with that reason; the file-in-the-way test covers the case.
/// </summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> PermissionsHold = new(Probe);

    public UnprivilegedFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs Unix file permissions";
        else if (!PermissionsHold.Value) Skip = "running as a user whom file permissions do not stop (root)";
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        var folder = Directory.CreateTempSubdirectory("haulpark-permissions-");
        try
        {
            folder.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
            File.WriteAllText(Path.Combine(folder.FullName, "probe"), "");
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        finally
        {
            folder.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            folder.Delete(recursive: true);
        }
    }
}
