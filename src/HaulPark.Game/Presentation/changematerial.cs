using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Game.Level;
using HaulPark.Game.State;

// The scenes name this script by its own lower-case name.
#pragma warning disable CS8981

namespace HaulPark.Game.Presentation;

/// <summary>
/// Paints the car parking scene in the colour of the level played, five levels to a colour, by
/// copying one colour material into the material the scene's painted parts share.
/// </summary>
public sealed class changematerial : Component
{
    /// <summary>The shared material that is repainted in place.</summary>
    public Material? orignalmaterial;

    public Material? grey_material;
    public Material? green_material;
    public Material? red_material;
    public Material? orange_material;
    public Material? pink_material;
    public Material? black_material;
    public Material? purple_material;
    public Material? yellow_material;
    public Material? blue_material;

    protected override void Start()
    {
        var colour = ColourOf(LevelSession.IndexFor(this, Modes.CarParking));
        if (colour is not null && orignalmaterial is not null) orignalmaterial.CopyPropertiesFromMaterial(colour);
    }

    /// <summary>The colour of a level: 0-4 grey, 5-9 green, ... 45-49 green again; none outside 0..49.</summary>
    public Material? ColourOf(int level) => level switch
    {
        >= 0 and <= 4 => grey_material,
        >= 5 and <= 9 => green_material,
        >= 10 and <= 14 => black_material,
        >= 15 and <= 19 => orange_material,
        >= 20 and <= 24 => pink_material,
        >= 25 and <= 29 => yellow_material,
        >= 30 and <= 34 => purple_material,
        >= 35 and <= 39 => red_material,
        >= 40 and <= 44 => blue_material,
        >= 45 and <= 49 => green_material,
        _ => null,
    };
}
