using HaulPark.Engine.Core;
using HaulPark.Engine.Device;
using HaulPark.Engine.Storage;
using HaulPark.Testing;

namespace HaulPark.Game.Tests.Menus;

/// <summary>
/// A launch for menu tests: the menu scene a test builds (as "Fixture") and a build list of the
/// named scenes it moves to, each empty; offline unless a test says otherwise.
/// </summary>
internal sealed class MenuHost : GameHost
{
    public static readonly string[] GameplayScenes =
        ["GPCarTransport_KLO", "GPBikeTransport_KLO", "GPParking_KLO", "GPBikeParking_KLO", "Offroad_GP_KLO", "CarSelection_KLO", "MainMenu_KLO"];

    public MenuHost(Action<Scene> fixture) : base(new GameHostOptions
    {
        Device = new DeviceOptions { Online = false, MemoryMb = 4096 },
        BuildList = scenes =>
        {
            scenes.Register("Fixture", fixture);
            foreach (var name in GameplayScenes) scenes.Register(name, _ => { });
        },
    })
    {
    }

    public ISettingsStore Settings => Store;

    public MenuHost Load()
    {
        Load("Fixture");
        return this;
    }
}
