using System.Numerics;
using HaulPark.Engine.Core;

namespace HaulPark.Game.Objectives;

/// <summary>
/// The painted bay of a parking-type level: its size and which way the vehicle is stopped in it.
/// Sits on the bay's object (the bay's centre, its length along the object's forward axis); the
/// spot's detector measures the vehicle against it the moment it parks.
/// </summary>
public sealed class ParkingBay : Component
{
    public float Width = 2.8f;
    public float Length = 5.5f;

    /// <summary>How the detector stops the vehicle: "end" (the closed end), "side" (the kerb) or "centre".</summary>
    public string Stop = "end";

    /// <summary>How well the vehicle stood when it parked, once it has.</summary>
    public ParkingScore? Score { get; private set; }

    /// <summary>Measures <paramref name="vehicle"/> where it stands now and keeps the result.</summary>
    public ParkingScore Measure(Transform vehicle)
    {
        Score = ParkingScore.Of(Transform, Width, Length, Stop, vehicle.Position, vehicle.Forward);
        return Score.Value;
    }
}

/// <summary>How centred and how straight a vehicle stands in its bay (each 0 to 1), and the stars that earns.</summary>
public readonly record struct ParkingScore(float Centred, float Straight, int Stars)
{
    /// <summary>Degrees off the bay's line at which straightness reaches nothing.</summary>
    public const float WorstAngle = 30f;

    /// <summary>Both figures at least this good: three stars.</summary>
    public const float ThreeStars = 0.8f;

    /// <summary>Both at least this good: two stars; anything parked earns one.</summary>
    public const float TwoStars = 0.5f;

    /// <summary>
    /// Scores a vehicle at <paramref name="position"/> facing <paramref name="forward"/> in a bay.
    /// Centred is judged along the free direction only: across the bay when the vehicle is stopped
    /// at the closed end, along it when stopped against the kerb, both ways in a finish area.
    /// Straight does not mind whether the vehicle went in nose first or backed in.
    /// </summary>
    public static ParkingScore Of(Transform bay, float width, float length, string stop, Vector3 position, Vector3 forward)
    {
        var axis = Flat(bay.Forward);
        var across = new Vector3(-axis.Z, 0f, axis.X);
        var d = position - bay.Position;
        var side = MathF.Abs(Vector3.Dot(d, across)) / Math.Max(width / 2f, 0.1f);
        var ahead = MathF.Abs(Vector3.Dot(d, axis)) / Math.Max(length / 2f, 0.1f);
        var off = stop switch
        {
            "side" => ahead,
            "centre" => MathF.Max(side, ahead),
            _ => side,
        };
        var centred = Math.Clamp(1f - off, 0f, 1f);

        var cos = Math.Clamp(MathF.Abs(Vector3.Dot(Flat(forward), axis)), 0f, 1f);
        var angle = MathF.Acos(cos) * 180f / MathF.PI;
        var straight = Math.Clamp(1f - angle / WorstAngle, 0f, 1f);

        var worst = MathF.Min(centred, straight);
        var stars = worst >= ThreeStars ? 3 : worst >= TwoStars ? 2 : 1;
        return new ParkingScore(centred, straight, stars);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : -Vector3.UnitZ;
    }
}
