using HaulPark.Engine.Core;

namespace HaulPark.Game.Level;

/// <summary>
/// Reads the level tables a scene author fills (level groups, start poses, vehicles) by an index
/// that comes from the saved game. A saved index the scene has no entry for must not stop the level:
/// the step that needs the entry is skipped and one log line names what was missing.
/// </summary>
internal static class LevelLists
{
    public static T? At<T>(IReadOnlyList<T?>? list, int index, string listName, Component owner) where T : class
    {
        if (list is not null && index >= 0 && index < list.Count && list[index] is { } item) return item;
        Log.Warning($"{owner.GetType().Name} on '{owner.Name}': {listName} has no entry {index}; skipped");
        return null;
    }
}
