namespace HaulPark.Content.Scenes;

public static class SplashScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, scene.Name);
}
