using System.Diagnostics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>
/// The game killed outright, again and again, at each moment the store is at work: starting up,
/// saving during play, coming back from a backup, writing a backup. The store it leaves always
/// passes its integrity check, every backup it leaves is sound, and every write the game had
/// finished is there.
/// </summary>
public sealed class SettingsStoreCrashTests : IDisposable
{
    // Enough settings that checking and copying the store takes long enough to be killed in.
    private const int Padding = 3000;
    private readonly StoreFolder _folder = new();
    private bool _padded;
    // Every key below this was in the store when the last backup that finished was taken.
    private int _backedUpTo = -1;

    public void Dispose() => _folder.Dispose();

    public enum Moment { StartUp, Play, Restore, BackupWrite }

    /// <summary>The store damaged before each restore, in turn.</summary>
    private static readonly SettingsStoreDamageTests.Damage[] RestoreFrom =
    [
        SettingsStoreDamageTests.Damage.ZeroLength, SettingsStoreDamageTests.Damage.Garbage,
        SettingsStoreDamageTests.Damage.Folder, SettingsStoreDamageTests.Damage.NoSettingsTable,
    ];

    [Theory]
    [InlineData(Moment.StartUp, 15)]
    [InlineData(Moment.Play, 25)]
    [InlineData(Moment.Restore, 16)]
    [InlineData(Moment.BackupWrite, 16)]
    public void Killing_the_game_never_breaks_the_store_or_its_backups_nor_loses_a_finished_write(Moment moment, int kills)
    {
        // Seeded, so a failing run's kill moments can be replayed as closely as timing allows.
        var random = new Random(20260 + (int)moment);
        var acknowledged = new SortedSet<int>();
        var runsThatWrote = 0;
        if (moment is Moment.Restore or Moment.BackupWrite) Pad();
        var window = moment switch
        {
            Moment.Restore => Calibrate(acknowledged, restore: true),
            Moment.BackupWrite => Calibrate(acknowledged, restore: false),
            _ => TimeSpan.Zero,
        };

        for (var run = 0; run < kills; run++)
        {
            if (moment == Moment.Restore)
            {
                // A clean run that ends on a backup of everything, then the store is damaged.
                acknowledged.UnionWith(RunToEnd());
                SettingsStoreDamageTests.Inflict(RestoreFrom[run % RestoreFrom.Length], _folder.StoreFile);
            }

            using var child = moment == Moment.BackupWrite
                ? StoreChild.Start(_folder.Path, "--backup-every", "1")
                : StoreChild.Start(_folder.Path);
            switch (moment)
            {
                case Moment.StartUp:
                    // From the process start (runtime start-up included) or from the moment the store opens.
                    if (run % 2 == 1) Assert.True(child.WaitFor("opening"), child.Errors);
                    Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(0, run % 2 == 1 ? 40 : 250)));
                    break;
                case Moment.Play:
                    Assert.True(child.WaitFor("ready"), child.Errors);
                    Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(0, 120)));
                    break;
                case Moment.Restore:
                    Assert.True(child.WaitFor("opening"), child.Errors);
                    Thread.Sleep(window * random.NextDouble());
                    break;
                case Moment.BackupWrite:
                    Assert.True(child.WaitFor("backup", count: random.Next(1, 4)), child.Errors);
                    Thread.Sleep(window * random.NextDouble());
                    break;
            }
            child.Kill();
            _backedUpTo = Math.Max(_backedUpTo, child.BackedUpTo);
            var acks = child.Acks;
            if (acks.Count > 0) runsThatWrote++;
            acknowledged.UnionWith(acks);

            // The game says nothing but what restoring says, and the next start says at most that.
            string[] allowed = moment == Moment.Restore ? ["is damaged (", "the restore is now finished"] : [];
            Assert.True(child.Errors.Split(" | ", StringSplitOptions.RemoveEmptyEntries).All(e => allowed.Any(e.Contains)),
                $"run {run}: the game logged {child.Errors}");
            CheckAfterKill(acknowledged, run, allowed);
        }

        // Otherwise every kill came before the first write and the test proved nothing.
        if (moment is Moment.Play or Moment.BackupWrite)
            Assert.True(runsThatWrote >= kills / 2, $"only {runsThatWrote} of {kills} runs wrote anything");
    }

    private void CheckAfterKill(SortedSet<int> acknowledged, int run, string[] allowed)
    {
        _folder.ClearLines();
        using (var store = _folder.Open())
        {
            foreach (var i in acknowledged) StoreChild.AssertWritten(store, "", i, $"after kill {run}");
            for (var n = 0; _padded && n < Padding; n += 97)
                Assert.True(store.HasKey($"pad{n}"), $"padding pad{n} lost after kill {run}");
            Assert.True(store.IsSaving);
        }
        Assert.True(_folder.Lines.All(l => allowed.Any(l.Text.Contains)), $"run {run}: {string.Join(" | ", _folder.Lines)}");
        Assert.Equal("ok", StoreFolder.IntegrityCheck(_folder.StoreFile));

        // Every backup left behind is sound, and the newest holds what the last finished backup held.
        var newest = (string?)null;
        foreach (var backup in new[] { _folder.BackupFile, _folder.File("settings.backup-1.db"), _folder.File("settings.backup-2.db") })
        {
            if (!File.Exists(backup)) continue;
            Assert.Equal("ok", StoreFolder.IntegrityCheck(backup));
            newest ??= backup;
        }
        if (_backedUpTo > 0)
        {
            Assert.NotNull(newest);
            var copy = Directory.CreateDirectory(_folder.File($"check-{run}")).FullName;
            File.Copy(newest, Path.Combine(copy, SqliteSettingsStore.FileName));
            using var backup = new SqliteSettingsStore(copy);
            foreach (var i in acknowledged.Where(i => i < _backedUpTo))
                StoreChild.AssertWritten(backup, "", i, $"from the backup after kill {run}");
        }
    }

    /// <summary>Writes a few thousand settings straight into the store, as years of play might leave.</summary>
    private void Pad()
    {
        using (var store = _folder.Open()) store.SetInt("next", 0);
        using (var db = new SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False"))
        {
            db.Open();
            using var tx = db.BeginTransaction();
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($k, 'string', $v)";
            var k = insert.Parameters.Add("$k", SqliteType.Text);
            var v = insert.Parameters.Add("$v", SqliteType.Text);
            for (var n = 0; n < Padding; n++)
            {
                k.Value = $"pad{n}";
                v.Value = new string((char)('a' + n % 26), 120);
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        using (var store = _folder.Open()) store.Backup();
        _padded = true;
    }

    /// <summary>A run that writes a little and ends with a backup of all of it; returns its acknowledged writes.</summary>
    private IReadOnlyList<int> RunToEnd()
    {
        using var child = StoreChild.Start(_folder.Path, "--writes", "3");
        Assert.True(child.WaitForExit(30) && child.ExitCode == 0, child.Errors);
        _backedUpTo = Math.Max(_backedUpTo, child.BackedUpTo);
        return child.Acks;
    }

    /// <summary>How long the moment to kill in lasts on this machine, measured on a run left alone.</summary>
    private TimeSpan Calibrate(SortedSet<int> acknowledged, bool restore)
    {
        acknowledged.UnionWith(RunToEnd());
        if (!restore)
        {
            using var child = StoreChild.Start(_folder.Path, "--writes", "3", "--backup-every", "1");
            Assert.True(child.WaitForExit(30) && child.ExitCode == 0, child.Errors);
            acknowledged.UnionWith(child.Acks);
            _backedUpTo = Math.Max(_backedUpTo, child.BackedUpTo);
            return TimeSpan.FromMilliseconds(child.BackupMilliseconds.Max() * 1.3);
        }
        File.WriteAllBytes(_folder.StoreFile, []);
        var took = Stopwatch.StartNew();
        using (var timed = StoreChild.Start(_folder.Path, "--writes", "1"))
        {
            Assert.True(timed.WaitFor("opening"), timed.Errors);
            took.Restart();
            Assert.True(timed.WaitFor("ready"), timed.Errors);
            took.Stop();
            Assert.True(timed.WaitForExit(30), timed.Errors);
            acknowledged.UnionWith(timed.Acks);
        }
        return took.Elapsed * 1.3;
    }
}
