using HaulPark.Testing;

namespace HaulPark.Game.Tests.State;

/// <summary>
/// Tests that touch the game's class-wide fields take turns: each one is a fresh "launch" and must
/// not see another test's splash count or sound service.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideCollection
{
    public const string Name = "Class-wide game state";
}

/// <summary>One launch of the game in the headless loop with no device services: a test builds its one scene with <see cref="TestHost.Open"/>.</summary>
internal sealed class HeadlessRun() : GameHost(new GameHostOptions { Device = null });
