using HaulPark.Engine.Core;

namespace HaulPark.Game.Presentation;

/// <summary>Keeps another object shown exactly while this one is: the result camera with its panel.</summary>
public sealed class ShowsWith : Component
{
    public GameObject? Other { get; set; }

    protected override void OnEnable() => Other?.SetActive(true);

    protected override void OnDisable()
    {
        if (Other is not null && Other) Other.SetActive(false);
    }
}
