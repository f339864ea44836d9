namespace HaulPark.Content.Scenes;

public static class LoadingScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, scene.Name);
}
