namespace HaulPark.Content.Scenes;

public static class ShowroomScene
{
    public static void Build(Scene scene) => PlaceholderScene.Build(scene, scene.Name);
}
