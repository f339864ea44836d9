namespace HaulPark.Content.Scenes;

public static class DriveTestScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, scene.Name);
}
