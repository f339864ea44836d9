using HaulPark.Engine.Core;

namespace HaulPark.Engine.Vehicles;

/// <summary>
/// The scene's record of which car the player is driving. The vehicle camera follows it, and the
/// level scripts reach "the active player vehicle" through it. A motorbike has no car controller,
/// so handing one over leaves the record empty.
/// </summary>
public sealed class VehicleRegistry : IRuntimeModule
{
    private VehicleController? _active;
    private readonly List<WheeledVehicle> _enabled = [];

    /// <summary>Every vehicle that is enabled on an active object, in the order they came to life.</summary>
    public IReadOnlyList<WheeledVehicle> Vehicles => _enabled;

    internal void Add(WheeledVehicle v)
    {
        if (!_enabled.Contains(v)) _enabled.Add(v);
    }

    internal void Remove(WheeledVehicle v) => _enabled.Remove(v);

    public static VehicleRegistry Of(Runtime rt) => rt.Module<VehicleRegistry>();

    /// <summary>Raised with the new vehicle (or null) whenever the record changes.</summary>
    public event Action<VehicleController?>? ActiveChanged;

    public VehicleController? Active
    {
        get => _active is { IsDestroyed: false } ? _active : null;
        set
        {
            if (ReferenceEquals(_active, value)) return;
            _active = value;
            ActiveChanged?.Invoke(value);
        }
    }

    /// <summary>The active player vehicle of the running scene, or null.</summary>
    public static VehicleController? ActivePlayerVehicle
    {
        get => Of(Runtime.Current).Active;
        set => Of(Runtime.Current).Active = value;
    }

    /// <summary>Makes <paramref name="vehicle"/> the player's vehicle (null clears the record).</summary>
    public static void RegisterPlayerVehicle(VehicleController? vehicle) => ActivePlayerVehicle = vehicle;

    void IRuntimeModule.SceneUnloaded(Scene scene)
    {
        if (_active is not null && (_active.IsDestroyed || ReferenceEquals(_active.GameObject.Scene, scene))) Active = null;
    }
}
