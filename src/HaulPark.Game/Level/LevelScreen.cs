using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Level;

/// <summary>
/// The parts of a level's screen that the level's scripts switch and fill in: the top bar, the
/// banners, the panels and the driving controls. The screen's builder makes them once; the display,
/// the game manager and the countdown read them through the level's <see cref="LevelSession"/>.
/// </summary>
public class LevelScreen
{
    /// <summary>The pause button.</summary>
    public required GameObject Pause { get; init; }

    /// <summary>The countdown display and its clock.</summary>
    public required GameObject Timer { get; init; }
    public required Text Clock { get; init; }

    /// <summary>The time-up strip and its line.</summary>
    public required GameObject TimesUpBanner { get; init; }
    public required Text TimesUpText { get; init; }

    /// <summary>The parking banner; its image fills while a parked vehicle waits for the win.</summary>
    public required GameObject ParkingImage { get; init; }

    public required GameObject PausePanel { get; init; }
    public required GameObject CompletePanel { get; init; }
    public required GameObject FailPanel { get; init; }

    /// <summary>The fail panel's line saying why the level was lost.</summary>
    public Text? FailReason { get; init; }

    /// <summary>The star burst of a won level, and the word shown when a level starts.</summary>
    public required GameObject StarEffect { get; init; }
    public required GameObject StartEffect { get; init; }

    /// <summary>The button click sound.</summary>
    public required GameObject Click { get; init; }

    /// <summary>The level badge's number.</summary>
    public required Text LevelNumber { get; init; }

    /// <summary>The first level's instruction card and the button that closes it.</summary>
    public required GameObject Instructions { get; init; }
    public required Button CloseInstructions { get; init; }

    /// <summary>The complete panel's button to the next level.</summary>
    public required Button NextButton { get; init; }

    /// <summary>The on-screen driving controls of the screen's vehicle.</summary>
    public required GameObject Controls { get; init; }

    /// <summary>The ad break screens: before the next level, and before a restart.</summary>
    public GameObject? NextAdBreak { get; init; }
    public GameObject? RestartAdBreak { get; init; }
}
