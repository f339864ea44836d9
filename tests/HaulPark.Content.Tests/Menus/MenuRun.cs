using HaulPark.Engine.Core;
using HaulPark.Testing;

namespace HaulPark.Content.Tests.Menus;

/// <summary>
/// A launch of the real game in the headless loop for the menus: the real build list, an in-memory
/// store (with any progress a test needs written first), offline, opened on build index 0 or the
/// scene named.
/// </summary>
internal sealed class MenuRun : GameHost
{
    public MenuRun(string? startScene = null, params (string Key, int Value)[] progress) : this(new MemorySettingsStore(), startScene, progress)
    {
    }

    /// <summary>A launch over a store an earlier launch left behind.</summary>
    public MenuRun(ISettingsStore store, string? startScene, params (string Key, int Value)[] progress) : base(new GameHostOptions
    {
        Store = store,
        Settings = [.. progress.Select(p => (p.Key, (object)p.Value))],
        BuildList = GameContent.Register,
    })
    {
        Start(startScene);
    }
}
