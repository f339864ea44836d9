using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Presentation;

/// <summary>
/// Dresses the offroad scene in the environment chosen on the mode screen ("modeselect": 1 snow,
/// 2 forest, 3 desert): the ground and rock materials take that environment's look, the ground its
/// shader, and the scene its sky. Any other choice leaves the scene as built.
/// </summary>
public sealed class materialinv : Component
{
    /// <summary>The ground material, changed in place.</summary>
    public Material? material;

    /// <summary>The rock material, changed in place.</summary>
    public Material? Rock;

    public Material? Snow;
    public Material? Forest;
    public Material? Desert;
    public Material? SnowR;
    public Material? ForestR;
    public Material? DesertR;

    public int Selected_Vehicles;
    public int Level_Index;

    /// <summary>The sky of each environment: snow, forest, desert.</summary>
    public Material?[] skybox = new Material?[3];

    /// <summary>The shader the ground is drawn with.</summary>
    public string mat = Shaders.Standard;

    protected override void Awake()
    {
        var choice = Settings.GetInt(Keys.modeselect);
        var (ground, rock) = choice switch
        {
            1 => (Snow, SnowR),
            2 => (Forest, ForestR),
            3 => (Desert, DesertR),
            _ => (null, null),
        };
        if (choice is < 1 or > 3) return;
        if (material is not null && ground is not null) material.CopyPropertiesFromMaterial(ground);
        if (Rock is not null && rock is not null) Rock.CopyPropertiesFromMaterial(rock);
        if (material is not null) material.Shader = mat;
        if (choice - 1 < skybox.Length && skybox[choice - 1] is { } sky) Level.Skies.Set(this, sky);
    }
}
