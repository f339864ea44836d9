namespace HaulPark.Engine.Tests.Storage;

/// <summary>
/// Several copies of the game started at the same moment on one data folder (a double-click too
/// many, a launcher that retries): each of them saves to the one shared store, backups included,
/// and none of their finished writes is lost.
/// </summary>
public sealed class SettingsStoreRaceTests
{
    private const int Games = 4;
    private const int Writes = 12;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Games_started_at_once_all_save_to_the_shared_store_and_lose_no_write(bool storeExists)
    {
        // Each trial is one race; the moment two games collide differs from trial to trial.
        for (var trial = 0; trial < 8; trial++)
        {
            using var folder = new StoreFolder();
            if (storeExists)
                using (var earlier = folder.Open()) earlier.SetInt("UnlockedLevels", 7);

            var games = Enumerable.Range(0, Games)
                .Select(g => StoreChild.Start(folder.Path, "--go", "--prefix", $"g{g}-", "--writes", $"{Writes}", "--backup-every", "4"))
                .ToList();
            try
            {
                foreach (var game in games) Assert.True(game.WaitFor("waiting"), $"trial {trial}: a game never started: {game.Errors}");
                // All of them past their start-up, then released together.
                foreach (var game in games) game.Go();
                foreach (var game in games) Assert.True(game.WaitForExit(60), $"trial {trial}: a game never finished");

                for (var g = 0; g < Games; g++)
                {
                    var game = games[g];
                    Assert.True(game.ExitCode == 0 && game.Errors.Length == 0, $"trial {trial}, game {g} (exit {game.ExitCode}): {game.Errors}");
                    Assert.Equal("ready 0 saving", game.Ready);
                    Assert.Equal(Writes, game.Acks.Count);
                }

                Assert.Equal("ok", StoreFolder.IntegrityCheck(folder.StoreFile));
                Assert.Equal("ok", StoreFolder.IntegrityCheck(folder.BackupFile));
                using var store = folder.Open();
                for (var g = 0; g < Games; g++)
                    foreach (var i in games[g].Acks) StoreChild.AssertWritten(store, $"g{g}-", i, $"in trial {trial}");
                if (storeExists) Assert.Equal(7, store.GetInt("UnlockedLevels"));
                Assert.Empty(folder.Lines);
            }
            finally
            {
                foreach (var game in games) game.Dispose();
            }
        }
    }
}
