namespace HaulPark.Engine.Storage;

/// <summary>
/// Where the player's files live: the settings store, its backup, the log, screenshots.
/// </summary>
public static class DataFolder
{
    private const string GameFolderName = "haulpark";

    /// <summary>
    /// The data folder: <paramref name="dataDirOption"/> (the <c>--data-dir</c> option) when given,
    /// else <c>$XDG_DATA_HOME/haulpark</c>, else <c>~/.local/share/haulpark</c>. The folder is created
    /// if missing; when that is impossible (a read-only disk, a file in the way) the path is still
    /// returned and the settings store says what went wrong when it tries to open its file there,
    /// so the player still gets a game.
    /// </summary>
    public static string Resolve(string? dataDirOption)
        => Resolve(dataDirOption, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? dataDirOption, Func<string, string?> environment, string home)
    {
        string folder;
        if (!string.IsNullOrEmpty(dataDirOption))
            folder = Path.GetFullPath(dataDirOption);
        else if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            // A relative $XDG_DATA_HOME is invalid by the XDG rules and is ignored, not resolved
            // against wherever the game happened to be started from.
            folder = Path.Combine(xdg, GameFolderName);
        else
            folder = Path.Combine(home, ".local", "share", GameFolderName);

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported once by the settings store, which cannot open its file there either.
        }
        return folder;
    }
}
