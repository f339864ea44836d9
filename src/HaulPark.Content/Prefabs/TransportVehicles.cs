using HaulPark.Game.Levels;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Vehicles;
using HaulPark.Game.Objectives.Transport;
using HaulPark.Engine.Geometry;

namespace HaulPark.Content.Prefabs;

/// <summary>
/// The vehicles of the transport chains: cars in six body styles and eight paints, motorbikes and
/// police bikes with their lights. Each is the usual vehicle (children as
/// <see cref="VehicleParts"/> lists them) with a headlamp that lights the way on bikes and, on car
/// transport cars, a parachute folded away for the stunt ramps.
/// </summary>
public static class TransportVehicles
{
    public static readonly Color[] Paints =
    [
        new(0.85f, 0.16f, 0.12f), new(0.12f, 0.3f, 0.75f), new(0.95f, 0.95f, 0.93f), new(0.1f, 0.1f, 0.12f),
        new(0.95f, 0.7f, 0.1f), new(0.15f, 0.55f, 0.3f), new(0.55f, 0.57f, 0.6f), new(0.5f, 0.2f, 0.65f),
    ];

    public const string ParachuteName = "Parachute";

    public static GameObject Build(TransportVehicle v, string fileMode)
    {
        var name = $"Vehicle{v.Number}";
        GameObject go;
        if (v.IsCar)
        {
            go = VehicleCar.Build(name, Paints[v.Paint % Paints.Length], v.Body);
            if (fileMode == TransportTables.Car) Parachute(go);
        }
        else
        {
            go = VehicleBike.Build(name, v.Kind == "police");
            // The headlamp is the first light of the bike: the hand-over switches it with the bike.
            var lamp = go.Transform.GetChild(0).GetChild(1).GameObject;
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.95f, 0.8f);
            light.Range = 8f;
            light.Intensity = 1.2f;
            go.AddComponent<BikeInPlay>();
        }
        // Only the vehicle in play has its driver aboard.
        go.Transform.GetChild(0).GameObject.SetActive(false);
        return go;
    }

    /// <summary>A canopy on lines over the car, shown while it glides down from a stunt.</summary>
    private static void Parachute(GameObject car)
    {
        var chute = new GameObject(ParachuteName, car.Transform);
        var b = new MeshBuilder();
        const int panels = 10;
        for (var i = 0; i < panels; i++)
        {
            var a0 = MathF.Tau * i / panels;
            var a1 = MathF.Tau * (i + 1) / panels;
            var c = i % 2 == 0 ? new Color(0.95f, 0.3f, 0.15f) : new Color(0.98f, 0.95f, 0.9f);
            Vector3 Rim(float a) => new(MathF.Cos(a) * 3.4f, 6.2f, MathF.Sin(a) * 3.4f);
            var apex = new Vector3(0, 7.4f, 0);
            b.WithColor(c).Triangle(Rim(a0), apex, Rim(a1)).Triangle(Rim(a1), apex, Rim(a0));
            // Lines from the rim down to the roof.
            var mid = Rim((a0 + a1) / 2);
            b.WithColor(new Color(0.2f, 0.2f, 0.2f)).Box((mid + new Vector3(0, 1.6f, 0)) / 2, new Vector3(0.04f, mid.Y - 1.6f, 0.04f));
        }
        var r = chute.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Parachute");
        r.Material = Props.Shared;
        chute.SetActive(false);
    }
}
