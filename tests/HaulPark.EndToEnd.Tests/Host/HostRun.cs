/*
 * Each instance owns one temporary folder, created by the constructor and deleted by Dispose, and
 * Run appends it to the caller's arguments as --data-dir. Run returns the exit code and replaces
 * StdErr with what that call wrote to Console.Error. Trace reads TracePath, so call it only after
 * a Run that was given --trace with that path.
 */
using System.Text.Json;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>Runs the game in-process as the command line would, in a fresh data folder.</summary>
internal sealed class HostRun : IDisposable
{
    public HostRun() => DataDir = Directory.CreateTempSubdirectory("haulpark-e2e-").FullName;

    public string DataDir { get; }
    public string TracePath => Path.Combine(DataDir, "trace.jsonl");
    public string StdErr { get; private set; } = "";

    public int Run(params string[] args)
    {
        var all = new List<string>(args) { "--data-dir", DataDir };
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            return Program.Execute([.. all]);
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when Execute
            // throws.
            Console.SetError(old);
            StdErr = err.ToString();
        }
    }

    public string WriteScript(params string[] lines)
    {
        var path = Path.Combine(DataDir, "input.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    public List<JsonElement> Trace() =>
        File.ReadAllLines(TracePath).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
