using HaulPark.Testing;

namespace HaulPark.Content.Tests.Startup;

/// <summary>Launches share the game's class-wide fields (the splash count, the sound service), so they take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "Game launches";
}

/// <summary>
/// A fresh launch of the whole game in the headless loop: a new run, an empty in-memory store,
/// the real build list, opened on build index 0.
/// </summary>
internal sealed class StartupRun : GameHost
{
    /// <param name="online">What the machine's network looks like to the services; never the real machine's.</param>
    public StartupRun(bool online = false) : base(new GameHostOptions
    {
        Device = new Engine.Device.DeviceOptions { Online = online },
        BuildList = GameContent.Register,
    })
    {
        Start();
    }

    /// <summary>The last scene load: name, build index, and the frame at whose end it happened (0: before the first frame).</summary>
    public (string Name, int Index, long Frame) LastLoad => Loads[^1] is var l ? (l.Name, l.Index, l.Frame) : default;
}
