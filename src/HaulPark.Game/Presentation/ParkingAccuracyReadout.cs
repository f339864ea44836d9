using System.Globalization;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;
using HaulPark.Game.Objectives;

namespace HaulPark.Game.Presentation;

/// <summary>
/// The complete panel's parking read-out: how centred and how straight the vehicle stood in its
/// bay, and one to three stars for it. Filled each time the panel opens; a level won without a
/// painted bay (the transport modes) shows no read-out.
/// </summary>
public sealed class ParkingAccuracyReadout : Component
{
    public Text? centredText;
    public Text? straightText;

    /// <summary>The three stars, left to right.</summary>
    public List<Image> stars = [];

    public Color earned = new(1f, 0.82f, 0.2f);
    public Color missed = new(0.45f, 0.5f, 0.6f, 0.45f);

    /// <summary>The score shown, if the level had a bay to judge.</summary>
    public ParkingScore? Shown { get; private set; }

    protected override void OnEnable()
    {
        var bay = FindObjectOfType<ParkingBay>(includeInactive: true);
        Shown = bay?.Score;
        foreach (var child in Transform.Children) child.GameObject.SetActive(Shown is not null);
        if (Shown is not { } score) return;
        if (centredText is not null) centredText.Value = "CENTRED " + Percent(score.Centred);
        if (straightText is not null) straightText.Value = "STRAIGHT " + Percent(score.Straight);
        for (var i = 0; i < stars.Count; i++) stars[i].Color = i < score.Stars ? earned : missed;
    }

    private static string Percent(float share) => ((int)MathF.Round(share * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
