namespace HaulPark.Game.State;

/// <summary>The scenes the game loads, by build index or name; gameplay scenes are in <see cref="Modes"/>.</summary>
public static class SceneNames
{
    /// <summary>The splash the application opens on.</summary>
    public const int SplashIndex = 0;

    /// <summary>What the splash leads to: the loading screen.</summary>
    public const int AfterSplashIndex = 1;

    /// <summary>The menu the loading screen opens.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The same menu as reached by the menus' back button.</summary>
    public const string MainMenu_KLO = "MainMenu_KLO";

    /// <summary>The selection hub: mode buttons and level grids.</summary>
    public const string CarSelection_KLO = "CarSelection_KLO";

    public const string GPCarTransport_KLO = "GPCarTransport_KLO";
    public const string GPBikeTransport_KLO = "GPBikeTransport_KLO";
    public const string GPParking_KLO = "GPParking_KLO";
    public const string GPBikeParking_KLO = "GPBikeParking_KLO";
    public const string Offroad_GP_KLO = "Offroad_GP_KLO";
}
