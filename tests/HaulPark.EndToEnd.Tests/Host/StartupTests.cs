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

    /// <summary>
    /// A press skips what is left of the splash and, once the menu is ready, of the bar (one press
    /// on the splash does both; on the loading screen it skips the bar); the
    /// consent question of a first launch online comes first and no press counts while it waits.
    /// Times are when the loading screen and the menu come in (seconds since launch).
    /// </summary>
    public static TheoryData<string, string[], double, double, double, double> Skips => new()
    {
        { "--offline", ["2 key tap Space"], 2.0, 2.05, 2.0, 2.3 },
        { "--offline", ["3 pointer down", "3.1 pointer up"], 3.0, 3.05, 3.0, 3.3 },
        // Pressed on the loading screen, before the menu is ready: the bar fills the moment it is.
        { "--offline", ["11.02 key tap Enter"], 11.0, 11.01, 11.02, 11.4 },
        // Online, first launch: the presses while the consent form waits do nothing.
        { "--online", ["0.4 key tap Space", "0.8 key tap Space", "1 click ConsentAgreeButton", "2 key tap Space"], 2.0, 2.05, 2.0, 2.3 },
        { "--online", ["0.4 key tap Space", "0.8 key tap Space"], 11.0, 11.01, 21.0, 21.2 },
        // The function keys (overlay, screenshot) are not "anything".
        { "--offline", ["2 key tap F3", "12 key tap F12"], 11.0, 11.01, 21.0, 21.2 },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_press_skips_the_rest_of_the_splash_and_of_the_bar_once_the_consent_question_is_answered(string net, string[] script,
        double loadingFrom, double loadingTo, double menuFrom, double menuTo)
    {
        using var run = new HostRun();
        Assert.Equal(0, run.Run("--headless", net, "--seconds", "22", "--input", run.WriteScript(script), "--trace", run.TracePath));
        var scenes = run.Trace().Where(e => e.GetProperty("kind").GetString() == "scene")
            .Select(e => (Name: e.GetProperty("name").GetString(), T: e.GetProperty("t").GetDouble())).ToList();
        Assert.Equal(["Splash", "Loading", "MainMenu"], scenes.Select(s => s.Name));
        Assert.InRange(scenes[1].T, loadingFrom, loadingTo);
        Assert.InRange(scenes[2].T, menuFrom, menuTo);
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

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("CarSelection_KLO")]
    [InlineData("GPParking_KLO")]
    [InlineData("Showroom")]
    public void A_scripted_F3_works_in_a_run_started_in_any_scene(string scene)
    {
        using var run = new HostRun();
        var script = run.WriteScript("0.5 key tap F3", "1 key tap F3");
        Assert.Equal(0, run.Run("--headless", "--offline", "--seconds", "1.5", "--scene", scene, "--input", script, "--trace", run.TracePath));
        var writes = run.Trace().Where(e => e.GetProperty("kind").GetString() == "setting" && e.GetProperty("key").GetString() == "ShowFps")
            .Select(e => e.GetProperty("value").GetInt32()).ToList();
        Assert.Equal([1, 0], writes);
    }

    [Rendering.WindowFact]
    public void A_scripted_F12_writes_a_screenshot_into_the_data_folder()
    {
        using var run = new HostRun();
        // The picture is written beside the loop: one pressed in the run's last frames is on disk,
        // whole, when the run has ended.
        var script = run.WriteScript("0.5 key tap F12", "0.97 key tap F12");
        Assert.Equal(0, run.Run("--scene", "MainMenu", "--offline", "--window", "640x480", "--seconds", "1", "--input", script));
        var shots = Directory.GetFiles(Path.Combine(run.DataDir, "screenshots"), "*.png");
        Assert.Equal(2, shots.Length);
        foreach (var shot in shots)
        {
            var png = File.ReadAllBytes(shot);
            Assert.True(png.Length > 10_000, $"{shot} looks empty");
            // The PNG's header block names the picture's size: the whole window.
            Assert.Equal((640, 480), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
    }
}

/// <summary>
/// A scene started with --scene opens no menu first, and the menus are where the player's quality
/// is put back in force: the run does it before the scene is built, so a level, a yard or a menu
/// draws its first frame at the quality stored or set on the command line.
/// </summary>
public class StartSceneQualityTests
{
    public static TheoryData<string, string[], string[], int> Starts => new()
    {
        { "GPParking_KLO", [], ["--set", "QualityLevel=0"], 0 },
        { "GPCarTransport_KLO", [], ["--set", "QualityLevel=1"], 1 },
        { "MainMenu", [], ["--set", "QualityLevel=0"], 0 },
        // A returning player's stored choice, and a --set over it.
        { "Offroad_GP_KLO", ["--set", "QualityLevel=0"], [], 0 },
        { "GPBikeParking_KLO", ["--set", "QualityLevel=0"], ["--set", "QualityLevel=1"], 1 },
        // Nothing stored or set: the default, High.
        { "GPParking_KLO", [], [], 2 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_scene_started_from_the_command_line_draws_its_first_frame_at_the_stored_or_set_quality(
        string scene, string[] before, string[] sets, int level)
    {
        using var run = new HostRun();
        if (before.Length > 0) Assert.Equal(0, run.Run(["--headless", "--offline", "--frames", "1", "--scene", "MainMenu", .. before]));
        var options = CommandLine.Parse(["--headless", "--offline", "--scene", scene, "--data-dir", run.DataDir, .. sets], out var code);
        Assert.True(options is not null, $"exit {code}");
        var seen = new List<(string When, int Level)>();
        using var session = Program.OpenSession(options, run.DataDir);
        var quality = Engine.Rendering.QualitySettings.Of(session.Runtime);
        seen.Add(("built", quality.Level));
        for (var frame = 0; frame < 3; frame++)
        {
            session.Runtime.Frame(GameSession.HeadlessFrame);
            seen.Add(($"frame {frame + 1}", quality.Level));
        }
        Assert.Equal(scene, session.Runtime.Scenes.ActiveScene.Name);
        Assert.All(seen, s => Assert.True(s.Level == level, $"{s.When}: quality {s.Level}, not {level}"));
    }
}

/// <summary>
/// A window's run opens its window, unseen, while the command line is still being read, at the
/// size the raw arguments name: the window the game then draws in is the one the command line
/// asks for however it is written, and a refused command line leaves no window behind.
/// </summary>
public class EarlyWindowTests
{
    [Menus.WindowTheory]
    [InlineData(new[] { "--window", "640x480" }, 640, 480)]
    // Read by the command line, not by the glance at the raw arguments: the window is opened again.
    [InlineData(new[] { "--window=800x600" }, 800, 600)]
    public void The_game_draws_in_a_window_of_the_size_its_command_line_asks_for(string[] window, int width, int height)
    {
        using var run = new HostRun();
        var png = Path.Combine(run.DataDir, "last.png");
        Assert.Equal(0, run.Run([.. window, "--scene", "MainMenu", "--offline", "--frames", "3", "--screenshot", png]));
        var bytes = File.ReadAllBytes(png);
        Assert.Equal((width, height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
    }

    [Rendering.WindowFact]
    public void A_refused_command_line_closes_the_window_it_opened_and_exits_2()
    {
        using var run = new HostRun();
        Assert.Equal(2, run.Run("--window", "640x480", "--set", "QualityLevel=99"));
        Assert.Contains("QualityLevel takes a whole number from 0 to 2", run.StdErr, StringComparison.Ordinal);
        // No window is left open: the next one opens.
        using var next = Backend.Raylib.Host.RaylibWindow.Open(new Backend.Raylib.Host.RaylibHostOptions { Width = 320, Height = 240, Hidden = true });
    }
}
