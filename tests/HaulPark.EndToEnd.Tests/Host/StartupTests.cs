namespace HaulPark.EndToEnd.Tests.Host;

public class StartupTests
{
    [Fact]
    public void A_fresh_launch_shows_the_splash_for_11_s_then_the_loading_bar_then_the_main_menu()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--seconds", "22", "--trace", run.TracePath));
        var scenes = run.Trace().Where(e => e.GetProperty("kind").GetString() == "scene")
            .Select(e => (Name: e.GetProperty("name").GetString(), Index: e.GetProperty("index").GetInt32(), T: e.GetProperty("t").GetDouble()))
            .ToList();
        Assert.Equal(["Splash", "Loading", "MainMenu"], scenes.Select(s => s.Name));
        Assert.Equal(0, scenes[0].Index);
        Assert.Equal(1, scenes[1].Index);
        Assert.Equal(11.0, scenes[1].T, 3);
        // The bar fills in 10 s of game time; the menu only comes once it is full.
        Assert.InRange(scenes[2].T - scenes[1].T, 10.0, 10.2);
    }

    [Fact]
    public void The_saved_game_lives_in_the_data_folder_and_survives_the_next_launch()
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", "--frames", "2", "--set", "UnlockedLevelsParking=12"));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "settings.db")));
        Assert.Equal(0, run.Run("--headless", "--frames", "2", "--trace", run.TracePath, "--set", "Probe=1"));
        using var store = new HaulPark.Engine.Storage.SqliteSettingsStore(run.DataDir);
        Assert.Equal(12, store.GetInt("UnlockedLevelsParking"));
        Assert.Equal(1, store.GetInt("Probe"));
    }
}

public class FrameRateOverlayTests
{
    [Fact]
    public void F3_shows_and_hides_the_frame_time_overlay_and_the_choice_is_kept()
    {
        using var run = new HostRun();
        var script = run.WriteScript("1 key tap F3", "2 key tap F3", "3 key tap F3");
        Assert.Equal(0, run.Run("--headless", "--offline", "--seconds", "4", "--input", script, "--trace", run.TracePath));
        var writes = run.Trace().Where(e => e.GetProperty("kind").GetString() == "setting" && e.GetProperty("key").GetString() == "ShowFps")
            .Select(e => e.GetProperty("value").GetInt32()).ToList();
        Assert.Equal([1, 0, 1], writes);
    }
}
