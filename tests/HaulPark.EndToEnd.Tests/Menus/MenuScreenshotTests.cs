using HaulPark.EndToEnd.Tests.Host;
using HaulPark.EndToEnd.Tests.Rendering;

namespace HaulPark.EndToEnd.Tests.Menus;

/// <summary>
/// The menus in a real window, each kept as a PNG ($HAULPARK_SHOTS, else a folder under the
/// temporary directory) to be looked at: the main menu, the mode screen, a level grid with open
/// and locked cards, and the garage with a freshly painted car, its doors open and lights on.
/// </summary>
public sealed class MenuScreenshotTests
{
    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("HAULPARK_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "haulpark-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    public static TheoryData<string, string, int, string[], string[]> Screens => new()
    {
        { "menu-main.png", "MainMenu", 40, [], [] },
        { "menu-modes.png", "CarSelection_KLO", 200, [], ["UnlockedLevels=25"] },
        { "menu-grid.png", "CarSelection_KLO", 150, ["0.5 click mode3"], ["UnlockedLevelsBike=20", "UnlockedLevelsParking=6"] },
        { "menu-settings.png", "MainMenu", 40, ["0.3 click SettingsButton"], [] },
        { "menu-garage.png", "Showroom", 200,
            ["0.5 click BodyButton", "0.6 pointer 120 640", "0.7 pointer down", "0.9 pointer up", "1.5 click DoorsButton", "1.6 click LightsButton",
             "1.7 click HintClose", "1.8 pointer 700 260", "1.9 pointer down", "2.0 pointer 670 260", "2.1 pointer 640 260", "2.2 pointer up"], [] },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Each_menu_screen_is_drawn_and_kept_to_be_looked_at(string file, string scene, int frames, string[] script, string[] progress)
    {
        using var run = new HostRun();
        var path = ShotPath(file);
        File.Delete(path);
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--window", "1280x720", "--offline", "--screenshot", path };
        if (script.Length > 0) args.AddRange(["--input", run.WriteScript(script)]);
        foreach (var p in progress) args.AddRange(["--set", p]);
        Assert.Equal(0, run.Run([.. args]));
        // A drawn menu is a busy picture; an empty or failed frame compresses to almost nothing.
        Assert.True(new FileInfo(path).Length > 40_000, $"{path} looks empty");
    }
}

/// <summary>A table of windowed cases, skipped where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable is { } why) Skip = why;
    }
}
