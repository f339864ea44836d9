/*
 * Checks the transport part of a level and reports each problem to the fail callback as a path
 * into the level's data plus a message. Validate first settles whether the level's mode should
 * have such a part at all, then passes counts and sizes to LevelLimits and looks up the carrier's
 * layout. Vehicles, pair and route pieces are judged after that, since spots and loads depend on
 * the layout and vehicle numbers on TransportTables. The vehicle loop fills the set of taken spots
 * that the pair check reads, so the loop has to run first.
 */
using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Game.State;

namespace HaulPark.Game.Levels;

/// <summary>
/// The checks a transport level's file must pass on top of the common ones: the carrier is one the
/// game builds, the vehicles are exactly those the level's row of the hand-over tables drives, each
/// on its own spot of the carrier, loaded in a way that carrier offers, and every route piece is
/// one the game knows.
/// </summary>
internal static class TransportLint
{
    /// <summary>
    /// These sets compare by exact case, so "Car" is refused where "car" passes.
    /// </summary>
    private static readonly HashSet<string> VehicleKinds = ["car", "bike", "police"];
    private static readonly HashSet<string> Loads = ["ramp", "roll", "ship", "drive"];
    private static readonly HashSet<string> Bodies = ["hatch", "sedan", "suv", "pickup", "van", "sports"];
    private static readonly HashSet<string> PieceKinds = ["garage", "gate", "sliding", "stunt", "boat", "checkpoint", "switch", "camera"];

    /// <summary>
    /// A level passes when fail is never called. The checks carry on after most reports, so one run
    /// can name several problems.
    /// </summary>
    public static void Validate(LevelData l, Action<string, string> fail)
    {
        // A folder that matches no mode gives null, which is not Transport, so such a level may
        // not carry a transport part either.
        var transport = Modes.ByFolder(l.Mode)?.Target == TargetKind.Transport;
        if (!transport)
        {
            if (l.Transport is not null) fail("transport", $"only transport levels carry a carrier and a vehicle chain, not {l.Mode}");
            return;
        }
        if (l.Transport is not { } t)
        {
            fail("transport", "a transport level needs its carrier and vehicles");
            return;
        }
        bool Finite(params float[] v) => v.All(float.IsFinite);
        // The ground is centred on the origin, edges included: a ground 100 wide allows X from -50
        // to 50. NaN fails the comparison too.
        bool Inside(float x, float z) => MathF.Abs(x) <= l.Ground.X / 2 && MathF.Abs(z) <= l.Ground.Z / 2;
        // Limits come before the carrier lookup, so they are checked even when the carrier kind is
        // unknown.
        LevelLimits.Items(fail, "transport.vehicles", t.Vehicles, LevelLimits.MaxVehicles);
        LevelLimits.Items(fail, "transport.pieces", t.Pieces, LevelLimits.MaxRoutePieces);
        for (var i = 0; i < t.Vehicles.Count; i++) LevelLimits.Items(fail, $"transport.vehicles[{i}].via", t.Vehicles[i].Via, LevelLimits.MaxWaypoints);
        for (var i = 0; i < t.Pieces.Count; i++)
        {
            var p = t.Pieces[i];
            LevelLimits.Size(fail, $"transport.pieces[{i}].width", p.Width, 0, LevelLimits.MaxPieceSize);
            LevelLimits.Size(fail, $"transport.pieces[{i}].gap", p.Gap, 0, LevelLimits.MaxPieceSize);
            LevelLimits.Size(fail, $"transport.pieces[{i}].height", p.Height, 0, LevelLimits.MaxHeight);
        }

        if (!CarrierLayout.ByKind.TryGetValue(t.Carrier.Kind, out var layout))
            fail("transport.carrier.kind", $"'{t.Carrier.Kind}' is not one of {string.Join(", ", CarrierLayout.ByKind.Keys)}");
        else if (!Finite(t.Carrier.X, t.Carrier.Z, t.Carrier.Heading) || !Inside(t.Carrier.X, t.Carrier.Z))
            fail("transport.carrier", "must be a finite point on the ground");
        // Without a layout there are no spots or loading ways to compare with. A known carrier
        // standing off the ground still has one, so its vehicles are checked.
        if (layout is null) return;

        // Levels count from 1 and the tables from 0. Both chain tables have 20 rows, so the number
        // must be within 1..20 by here. Car transport level 6 gives index 5 and the chain 7, 8, 9,
        // in that order.
        var index = l.Number - 1;
        var chain = TransportTables.Chain(l.Mode, index);
        if (t.Vehicles.Count != chain.Length)
            fail("transport.vehicles", $"level {l.Number} drives {chain.Length} vehicle(s): {string.Join(", ", chain)}");
        // Spots claimed so far; Add returns false for a spot that is already in the set.
        var spots = new HashSet<int>();
        for (var i = 0; i < t.Vehicles.Count; i++)
        {
            var v = t.Vehicles[i];
            var at = $"transport.vehicles[{i}]";
            if (v.Number != chain[i]) fail($"{at}.number", $"level {l.Number} drives vehicle {chain[i]} here, not {v.Number}");
            if (!VehicleKinds.Contains(v.Kind)) fail($"{at}.kind", $"'{v.Kind}' is not one of {string.Join(", ", VehicleKinds)}");
            if (l.Mode == TransportTables.Car && !v.IsCar) fail($"{at}.kind", "car transport loads cars only");
            if (l.Mode == TransportTables.Bike)
            {
                // The tables fix the vehicle kind from the level: index 1 (level 2) needs a car,
                // index 0 (level 1) a police bike and index 5 (level 6) a plain bike.
                var wantCar = TransportTables.BikeCarLevels.Contains(index);
                if (wantCar != v.IsCar) fail($"{at}.kind", wantCar ? "this bike transport level is driven by car" : "this bike transport level is ridden by motorbike");
                if (!wantCar && TransportTables.PoliceLevel(index) != (v.Kind == "police"))
                    fail($"{at}.kind", TransportTables.PoliceLevel(index) ? "levels 1, 3 and 5 ride police bikes" : "police bikes ride levels 1, 3 and 5 only");
            }
            if (!Bodies.Contains(v.Body)) fail($"{at}.body", $"'{v.Body}' is not one of {string.Join(", ", Bodies)}");
            if (!Loads.Contains(v.Load)) fail($"{at}.load", $"'{v.Load}' is not one of {string.Join(", ", Loads)}");
            if (l.Mode == TransportTables.Bike && v.Load != "drive") fail($"{at}.load", "bike transport vehicles are driven on: 'drive'");
            // The left side reads as (v.Load == "ship"), so load and carrier must both be a ship
            // or both not. As bike transport accepts only "drive", a ship carrier cannot pass
            // there.
            if (v.Load == "ship" != (layout.Kind == "ship")) fail($"{at}.load", "vehicles are loaded onto a ship by its door and onto nothing else");
            // Together with the check above, this leaves "drive" as the one way onto a boxtruck
            // and "ship" onto a ship; the other carriers take "ramp", "roll" or "drive".
            if (v.Load is "ramp" or "roll" && layout.Kind is "boxtruck" or "ship") fail($"{at}.load", $"a {layout.Kind} has no swinging loading ramp");
            if (!Finite(v.X, v.Z, v.Heading) || !Inside(v.X, v.Z)) fail(at, "must start on the ground");
            if (v.Paint < 0 || v.Paint > 7) fail($"{at}.paint", "must be 0..7, one of the paints");
            // The vehicle that only drives through the change of scenery parks nowhere.
            var parks = !(l.Mode == TransportTables.Car && index == 5 && i == 0);
            // In car transport level 6 the first vehicle's spot is neither checked nor claimed, so
            // a later vehicle may use the same number.
            if (parks)
            {
                if (v.Spot < 0 || v.Spot >= layout.Spots.Count) fail($"{at}.spot", $"a {layout.Kind} has spots 0..{layout.Spots.Count - 1}");
                if (!spots.Add(v.Spot)) fail($"{at}.spot", $"spot {v.Spot} is taken by an earlier vehicle");
            }
            for (var k = 0; k < v.Via.Count; k++)
                if (!Finite(v.Via[k].X, v.Via[k].Z, v.Via[k].Heading) || !Inside(v.Via[k].X, v.Via[k].Z))
                    fail($"{at}.via[{k}]", "must be a finite point on the ground");
        }
        // The pair's car is not part of the chain, so it gets its own checks. Its spot must be
        // within the layout and differ from those the loop collected.
        if (t.Pair is { } pair)
        {
            if (l.Mode != TransportTables.Car || !TransportTables.IsSingle(l.Mode, index))
                fail("transport.pair", "a fixed pair belongs to a car transport level won by one park");
            if (pair.Number != TransportTables.PairSlot) fail("transport.pair.number", $"the pair's second car takes slot {TransportTables.PairSlot}");
            if (!pair.IsCar) fail("transport.pair.kind", "the pair's second car is a car");
            if (pair.Load != "drive") fail("transport.pair.load", "the pair's second car is driven on: 'drive'");
            if (!Finite(pair.X, pair.Z, pair.Heading) || !Inside(pair.X, pair.Z)) fail("transport.pair", "must start on the ground");
            if (pair.Spot < 0 || pair.Spot >= layout.Spots.Count || spots.Contains(pair.Spot)) fail("transport.pair.spot", "needs a spot of its own on the carrier");
        }
        var switches = 0;
        for (var i = 0; i < t.Pieces.Count; i++)
        {
            var p = t.Pieces[i];
            var at = $"transport.pieces[{i}]";
            if (!PieceKinds.Contains(p.Kind)) fail($"{at}.kind", $"'{p.Kind}' is not one of {string.Join(", ", PieceKinds)}");
            if (!Finite(p.X, p.Z, p.Heading, p.Width, p.Gap, p.Height) || !Inside(p.X, p.Z)) fail(at, "must be a finite point on the ground");
            if (p.Width <= 0) fail($"{at}.width", "must be positive");
            // Gap and height default to 0, so a stunt piece has to set both. A gap of 4 passes and
            // 3.5 fails.
            if (p.Kind == "stunt" && (p.Gap < 4 || p.Height <= 0)) fail(at, "a stunt ramp needs a gap of 4 m or more and a positive height");
            if (p.Kind is "stunt" or "boat" && l.Mode != TransportTables.Car) fail($"{at}.kind", "stunts and boats belong to car transport");
            if (p.Kind == "switch")
            {
                // Counted here and compared after the loop, since the rule concerns the whole list
                // and not one piece.
                switches++;
                if (p.Environment is null || p.Environment is not ("city" or "harbour" or "snow" or "forest" or "desert"))
                    fail($"{at}.environment", "a change of scenery names the world it changes to");
            }
        }
        // Reads as (index == 5) != (switches == 1): level 6 fails with no switch or with two.
        if (l.Mode == TransportTables.Car && index == 5 != (switches == 1))
            fail("transport.pieces", "the change of scenery belongs to car transport level 6, once");
        // The count is tested first, so Vehicles[1] is not read from a shorter list.
        if (l.Mode == TransportTables.Car && index == 5 && (t.Vehicles.Count < 2 || !t.Vehicles[1].Hidden))
            fail("transport.vehicles[1].hidden", "the vehicle the change of scenery brings in waits hidden");
    }
}
