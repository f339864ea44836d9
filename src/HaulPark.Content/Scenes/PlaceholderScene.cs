/*
 * Builds a minimal scene in code: a camera that clears to a plain colour, and one canvas holding a
 * full-size title and a button whose click loads the selection scene.
 */
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Ui;
using HaulPark.Game.State;

namespace HaulPark.Content.Scenes;

/// <summary>A bare stand-in scene: its name on screen and a button back to the menu (test rigs use it).</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string title)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().ClearFlags = CameraClear.SolidColor;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>().Stretch();
        canvasGo.AddComponent<Canvas>();
        var label = new GameObject("Title", canvasGo.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = title;
        text.FontSize = 72;
        var home = new GameObject("HomeButton", canvasGo.Transform);
        // Anchored halfway across and a fifth of the way up the canvas, 360 by 110 in size with no
        // offset, so it keeps that relative spot when the canvas changes shape.
        home.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f), new Vector2(360, 110), Vector2.Zero);
        home.AddComponent<Image>().Color = new Color(0.95f, 0.6f, 0.1f);
        var button = home.AddComponent<Button>();
        // Runtime.Current is read inside the handler, at the click, so building the scene does not
        // itself touch the scene loader.
        button.OnClick.AddListener(() => Runtime.Current.Scenes.LoadScene(SceneNames.CarSelection_KLO));
        var homeLabel = new GameObject("Label", home.Transform);
        homeLabel.AddComponent<RectTransform>().Stretch();
        homeLabel.AddComponent<Text>().Value = "HOME";
    }
}
