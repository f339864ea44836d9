namespace HaulPark.Content.Scenes;

public static class SelectionScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, scene.Name);
}
