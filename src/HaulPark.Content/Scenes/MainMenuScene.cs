using HaulPark.Content.Art;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>
/// The main menu ("MainMenu", and "MainMenu_KLO" for the back button) as it stands until the real
/// menu arrives: the title and a play button to the selection hub.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        ScreenKit.Camera(ScreenKit.Charcoal);
        var canvas = ScreenKit.Canvas();
        ScreenKit.Label(canvas, "Title", "HAUL & PARK", 110, new Vector2(0.5f, 0.65f), new Vector2(1400, 160), Vector2.Zero,
            color: ScreenKit.Amber, bold: true);
        var play = ScreenKit.Button(canvas, "PlayButton", "PLAY", ScreenKit.Amber, new Vector2(0.5f, 0.35f), new Vector2(420, 120), Vector2.Zero,
            fontSize: 56);
        play.OnClick.AddListener(() => Runtime.Current.Scenes.LoadSceneAsync(SceneNames.CarSelection_KLO));
    }
}
