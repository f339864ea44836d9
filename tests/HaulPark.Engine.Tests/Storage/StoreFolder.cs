using HaulPark.Engine.Core;
using HaulPark.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace HaulPark.Engine.Tests.Storage;

/// <summary>
/// A fresh data folder for one test, with the log lines that name it. The log is shared by every
/// test running in parallel, so only lines mentioning this folder are kept.
/// </summary>
internal sealed class StoreFolder : IDisposable
{
    private readonly IDisposable _sink;
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public StoreFolder()
    {
        Path = Directory.CreateTempSubdirectory("haulpark-store-").FullName;
        _sink = Log.AddSink((level, text) =>
        {
            if (!text.Contains(Path, StringComparison.Ordinal)) return;
            lock (_lines) _lines.Add((level, text));
        });
    }

    public string Path { get; }
    public string StoreFile => File(SqliteSettingsStore.FileName);
    public string BackupFile => File(SqliteSettingsStore.BackupFileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public SqliteSettingsStore Open() => new(Path);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public void ClearLines()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>The store file's own verdict, read past the store's code (never creating the file).</summary>
    public static string IntegrityCheck(string file)
    {
        using var db = new SqliteConnection($"Data Source={file};Mode=ReadWrite;Pooling=False");
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        return (string)check.ExecuteScalar()!;
    }

    public void Dispose()
    {
        _sink.Dispose();
        try
        {
            // Give back whatever a read-only test took away, or the folder cannot be removed.
            if (!OperatingSystem.IsWindows())
            {
                var root = new DirectoryInfo(Path);
                foreach (var entry in root.EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(root))
                    entry.UnixFileMode |= UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is not worth failing a test over.
        }
    }
}
