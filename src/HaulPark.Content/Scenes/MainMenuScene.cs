namespace HaulPark.Content.Scenes;

public static class MainMenuScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, scene.Name);
}
