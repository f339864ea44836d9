/*
 * Checks how DataFolder.Resolve picks the data folder: the option first, then XDG_DATA_HOME, then
 * a default under home. The environment is passed in as a lookup function, so the tests leave the
 * process's own variables alone, and paths lie under a StoreFolder.
 */
using HaulPark.Engine.Storage;

namespace HaulPark.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly StoreFolder _root = new();

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("dir/option", "xdg", "dir/option")]
    [InlineData(null, "xdg", "xdg/haulpark")]
    [InlineData("", "xdg", "xdg/haulpark")]
    [InlineData(null, null, "home/.local/share/haulpark")]
    [InlineData(null, "", "home/.local/share/haulpark")]
    // Not absolute: invalid under the XDG rules, so ignored rather than taken from wherever the game started.
    [InlineData(null, "relative/xdg", "home/.local/share/haulpark")]
    public void The_data_folder_is_the_option_else_xdg_data_home_else_the_home_default_and_exists(
        string? option, string? xdg, string expected)
    {
        // Null, empty and relative values go through untouched, as they are the cases under test.
        string? Under(string? path) => string.IsNullOrEmpty(path) || path.StartsWith("relative", StringComparison.Ordinal)
            ? path
            : _root.File(path);
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Under(xdg) };

        var folder = DataFolder.Resolve(Under(option), name => environment.GetValueOrDefault(name), _root.File("home"));

        // "haulpark" is added below the XDG and home folders, but the option is taken as it
        // stands.
        Assert.Equal(_root.File(expected), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_still_named_for_the_store_to_report()
    {
        // A file already has the name, so no folder can be made there; Resolve must neither throw
        // nor fall back to home.
        File.WriteAllText(_root.File("taken"), "");
        var folder = DataFolder.Resolve(_root.File("taken"), _ => null, _root.File("home"));
        Assert.Equal(_root.File("taken"), folder);
    }
}
