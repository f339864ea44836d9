namespace HaulPark.Game.State;

/// <summary>The scenes the game loads, by build index or name; gameplay scenes are in <see cref="Modes"/>.</summary>
public static partial class SceneNames
{
    /// <summary>The splash the application opens on.</summary>
    public const int SplashIndex = 0;

    /// <summary>What the splash leads to: the loading screen.</summary>
    public const int AfterSplashIndex = 1;

    /// <summary>Build index 0: the studio and title pictures.</summary>
    public const string Splash = "Splash";

    /// <summary>Build index 1: the bar that fills before the main menu.</summary>
    public const string Loading = "Loading";

    /// <summary>The menu the loading screen opens.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The same menu as reached by the menus' back button.</summary>
    public const string MainMenu_KLO = "MainMenu_KLO";

    /// <summary>The selection hub: mode buttons and level grids.</summary>
    public const string CarSelection_KLO = "CarSelection_KLO";

    /// <summary>The vehicle showroom.</summary>
    public const string Showroom = "Showroom";

    /// <summary>The proving ground for the vehicles' handling, reached only by --scene.</summary>
    public const string DriveTest = "DriveTest";
}
