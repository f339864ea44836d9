using Microsoft.Data.Sqlite;

namespace HaulPark.Engine.Storage;

/// <summary>
/// The player's settings on disk: one SQLite file, <c>settings.db</c> in the data folder, with one row
/// per key (key, type, value). Every write is its own committed transaction in write-ahead-log mode
/// with <c>synchronous=FULL</c>, so a setting is on the disk when the call returns and a game killed
/// mid-write never leaves a broken store or loses a write it had finished.
///
/// All values are also held in memory: reads never touch the disk, and when the disk refuses writes
/// (read-only folder, full disk) the run goes on with the values it has, changes included; one log
/// line says so. A store found damaged on open is moved aside, never deleted, and the game starts
/// from the last backup.
///
/// Threading: only the game-loop thread uses the store, as for every other script-facing service,
/// so there are no locks; a connection and its prepared commands must not be shared across threads.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";
    public const string BackupFileName = "settings.backup.db";

    private const string IntType = "int";
    private const string FloatType = "float";
    private const string StringType = "string";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SettingsValues _values = new();
    // Keys whose latest value has not reached the disk yet (the disk refused it); saved with the
    // next write that gets through.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _typeParam;
    private SqliteParameter? _valueParam;
    private bool _saveFailing;
    private bool _backupFailureReported;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. Never throws for disk
    /// trouble: a store that cannot be opened or written runs from memory and says so in the log.</summary>
    public SqliteSettingsStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = Path.Combine(Folder, BackupFileName);
        Open();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>True while writes reach the disk; false when the run keeps its changes in memory only.</summary>
    public bool IsSaving => _db != null && !_saveFailing;

    public event Action<string, object>? Written;

    // ---- reads: from memory, never from the disk -----------------------------------------------

    public bool HasKey(string key) => _values.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    // ---- writes ----------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Write(key, value);
    public void SetFloat(string key, float value) => Write(key, value);
    public void SetString(string key, string value) => Write(key, value ?? "");

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        if (_upsert != null)
        {
            _unsaved.Add(key);
            SaveUnsaved();
        }
        Written?.Invoke(key, value);
    }

    private void SaveUnsaved()
    {
        try
        {
            // Normally just the key written now; after the disk refused writes, every key it missed.
            foreach (var key in _unsaved) Upsert(key, _values[key]);
            _unsaved.Clear();
            if (_saveFailing)
            {
                _saveFailing = false;
                Log.Info($"Settings are saved to {FilePath} again.");
            }
        }
        catch (SqliteException e)
        {
            if (_saveFailing) return;
            _saveFailing = true;
            Log.Warning($"Settings could not be saved to {FilePath} ({Reason(e)}); the game goes on " +
                        "with its current settings, but changes will be lost at exit unless saving works again.");
        }
    }

    private void Upsert(string key, object value)
    {
        _keyParam!.Value = key;
        switch (value)
        {
            case int i:
                _typeParam!.Value = IntType;
                _valueParam!.Value = (long)i;
                break;
            case float f:
                // The bit pattern, not a REAL: SQLite turns NaN into NULL and may fold -0.0 into 0.
                _typeParam!.Value = FloatType;
                _valueParam!.Value = (long)BitConverter.SingleToInt32Bits(f);
                break;
            default:
                _typeParam!.Value = StringType;
                _valueParam!.Value = (string)value;
                break;
        }
        _upsert!.ExecuteNonQuery();
    }

    // ---- backup ----------------------------------------------------------------------------------

    /// <summary>
    /// Copies the store to <c>settings.backup.db</c> with SQLite's online backup, which the store falls
    /// back to when it is ever found damaged. The copy is one transaction on the backup file, so a
    /// crash during it leaves the previous backup intact.
    /// </summary>
    public void Backup()
    {
        if (_db == null) return;
        var failure = TryBackup();
        if (failure == null) return;
        // A damaged backup file would refuse every later copy: keep it aside and write a new one.
        if (IsDamage(failure) && TryMoveAside(BackupPath, out var aside, out _))
        {
            var retry = TryBackup();
            if (retry == null)
            {
                Log.Warning($"Settings backup {BackupPath} was damaged ({Reason(failure)}); moved it to {aside} and wrote a new one.");
                return;
            }
            failure = retry;
        }
        if (_backupFailureReported) return;
        _backupFailureReported = true;
        Log.Warning($"Settings backup {BackupPath} could not be written ({Reason(failure)}); the previous backup, if any, is kept.");
    }

    private SqliteException? TryBackup()
    {
        try
        {
            using var backup = OpenConnection(BackupPath, SqliteOpenMode.ReadWriteCreate);
            Execute(backup, "PRAGMA synchronous = FULL");
            _db!.BackupDatabase(backup);
            // A plain single file, readable without its -wal and -shm companions.
            Execute(backup, "PRAGMA journal_mode = DELETE");
            return null;
        }
        catch (SqliteException e)
        {
            return e;
        }
    }

    // ---- opening ---------------------------------------------------------------------------------

    private enum OpenResult { Open, Damaged, Unwritable }

    private void Open()
    {
        FinishInterruptedRestore();
        var result = TryOpen(FilePath, out var problem);
        if (result == OpenResult.Open) return;

        if (result == OpenResult.Unwritable)
        {
            var kept = LoadReadOnly(FilePath);
            Log.Warning($"Settings store {FilePath} cannot be opened for writing ({problem}); the game goes on " +
                        $"with {(kept ? "the saved settings" : "fresh settings")}, but changes will not be saved.");
            return;
        }

        // Damaged: keep the file for whoever wants to look at it, and start over from the backup.
        // The backup is copied first and swapped in last, so a game killed half-way through finds
        // either the damaged store again or the finished copy (see FinishInterruptedRestore).
        var line = $"Settings store {FilePath} is damaged ({problem})";
        var restored = TryRestoreBackup(out var backupProblem);
        if (!TryMoveAside(FilePath, out var aside, out var moveProblem))
        {
            var kept = LoadReadOnly(restored ? RestoringPath : BackupPath);
            Log.Error($"{line} and could not be moved aside ({moveProblem}); the game goes on with " +
                      $"{(kept ? "the last backup" : "fresh settings")}, but changes will not be saved.");
            return;
        }
        line += $"; moved it to {aside}";
        if (restored && !TryPutInPlace(RestoringPath, FilePath, out var putProblem))
        {
            restored = false;
            backupProblem = $"could not be put in place ({putProblem})";
        }
        line += restored
            ? $" and restored the last backup {BackupPath}"
            : backupProblem == null
                ? "; there is no backup, so the game starts with fresh settings"
                : $"; the backup {backupProblem}, so the game starts with fresh settings";

        if (TryOpen(FilePath, out var reopenProblem) != OpenResult.Open)
        {
            var kept = restored && LoadReadOnly(FilePath);
            if (!kept) _values.Clear();
            line += $"; the new store cannot be written either ({reopenProblem}), so changes will not be saved";
        }
        Log.Error(line + ".");
    }

    private static bool TryPutInPlace(string from, string to, out string problem)
    {
        problem = "";
        try
        {
            File.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Where the backup is copied before it replaces a damaged store.</summary>
    private string RestoringPath => FilePath + ".restoring";

    /// <summary>
    /// A finished copy of the backup with no store beside it means the game was killed between
    /// moving the damaged store aside and putting the copy in its place: put it there now. A copy
    /// next to a store is a half-made one from a kill before the move, and is made again.
    /// </summary>
    private void FinishInterruptedRestore()
    {
        try
        {
            if (!File.Exists(RestoringPath)) return;
            if (File.Exists(FilePath))
            {
                File.Delete(RestoringPath);
                File.Delete(RestoringPath + "-journal");
                return;
            }
            File.Move(RestoringPath, FilePath);
            Log.Warning($"Settings store {FilePath} was being restored from the backup {BackupPath} when the game stopped; the restore is now finished.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy stays where it is; opening the store reports what the disk allows.
        }
    }

    private OpenResult TryOpen(string path, out string problem)
    {
        problem = "";
        SqliteConnection? db = null;
        var readingOurTable = false;
        try
        {
            db = OpenConnection(path, SqliteOpenMode.ReadWriteCreate);
            // The full check rather than quick_check: the store is a few dozen rows, so reading all of
            // it once at start-up costs next to nothing and leaves no kind of damage unlooked-for.
            var damage = IntegrityProblem(db);
            if (damage != null)
            {
                problem = damage;
                db.Dispose();
                return OpenResult.Damaged;
            }
            // Read before anything is written: a file holding some other "settings" table must be
            // moved aside exactly as it was found.
            readingOurTable = true;
            var tableExists = Scalar(db, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name = 'settings'") != null;
            if (tableExists) LoadValues(db);
            else _values.Clear();
            readingOurTable = false;

            var mode = Scalar(db, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                problem = $"write-ahead log unavailable, journal mode stays {mode}";
                db.Dispose();
                return OpenResult.Unwritable;
            }
            // Per connection, never stored in the file: set on every open.
            Execute(db, "PRAGMA synchronous = FULL");
            if (!tableExists)
                Execute(db, """
                    CREATE TABLE settings (
                        key TEXT PRIMARY KEY NOT NULL,
                        type TEXT NOT NULL,
                        value ANY NOT NULL
                    ) STRICT, WITHOUT ROWID
                    """);
            PrepareUpsert(db);
            _db = db;
            return OpenResult.Open;
        }
        catch (SqliteException e)
        {
            _upsert?.Dispose();
            _upsert = null;
            db?.Dispose();
            problem = Reason(e);
            // A plain error in our own fixed statements means the file holds some other table
            // called "settings": not a store this game can use.
            return IsDamage(e) || (readingOurTable && e.SqliteErrorCode == SqliteError)
                ? OpenResult.Damaged
                : OpenResult.Unwritable;
        }
    }

    private void PrepareUpsert(SqliteConnection db)
    {
        _upsert = db.CreateCommand();
        _upsert.CommandText = """
            INSERT INTO settings (key, type, value) VALUES ($key, $type, $value)
            ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value
            """;
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _typeParam = _upsert.Parameters.Add("$type", SqliteType.Text);
        _valueParam = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _keyParam.Value = "";
        _typeParam.Value = IntType;
        _valueParam.Value = 0L;
        _upsert.Prepare();
    }

    private void LoadValues(SqliteConnection db)
    {
        _values.Clear();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, type, value FROM settings";
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            var key = rows.GetString(0);
            var stored = rows.GetValue(2);
            // A row of an unknown type or a value of the wrong kind reads as absent.
            object? value = (rows.GetString(1), stored) switch
            {
                (IntType, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
                (FloatType, long bits) when bits is >= int.MinValue and <= int.MaxValue
                    => BitConverter.Int32BitsToSingle((int)bits),
                (StringType, string s) => s,
                _ => null,
            };
            if (value != null) _values[key] = value;
        }
    }

    /// <summary>Reads what can still be read from a store that cannot be written.</summary>
    private bool LoadReadOnly(string path)
    {
        _values.Clear();
        if (!File.Exists(path)) return false;
        // A read-only folder has no room for the -shm index; "immutable" reads the file as it is.
        foreach (var source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var db = OpenConnection(source, SqliteOpenMode.ReadOnly);
                LoadValues(db);
                return true;
            }
            catch (SqliteException)
            {
                _values.Clear();
            }
        }
        return false;
    }

    /// <summary>Copies a sound backup to <see cref="RestoringPath"/>; false with the reason (null: no backup).</summary>
    private bool TryRestoreBackup(out string? problem)
    {
        problem = null;
        if (!File.Exists(BackupPath)) return false;
        try
        {
            using (var backup = OpenConnection(BackupPath, SqliteOpenMode.ReadWrite))
            {
                var damage = IntegrityProblem(backup);
                if (damage == null)
                {
                    File.Delete(RestoringPath);
                    File.Delete(RestoringPath + "-journal");
                    using var copy = OpenConnection(RestoringPath, SqliteOpenMode.ReadWriteCreate);
                    Execute(copy, "PRAGMA synchronous = FULL");
                    backup.BackupDatabase(copy);
                    Execute(copy, "PRAGMA journal_mode = DELETE");
                    return true;
                }
                problem = $"is damaged too ({damage})";
            }
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = $"is damaged too ({Reason(e)})";
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = $"could not be restored ({(e is SqliteException se ? Reason(se) : e.Message)})";
            return false;
        }
        if (TryMoveAside(BackupPath, out var aside, out _)) problem += $"; moved it to {aside}";
        return false;
    }

    /// <summary>
    /// Renames a damaged store, with its -wal and -shm files, to the first free
    /// "name.corrupt-N": a stale log left next to a fresh store would be replayed into it.
    /// </summary>
    private static bool TryMoveAside(string path, out string aside, out string problem)
    {
        problem = "";
        aside = "";
        try
        {
            for (var n = 1; ; n++)
            {
                aside = $"{path}.corrupt-{n}";
                if (!File.Exists(aside) && !File.Exists(aside + "-wal") && !File.Exists(aside + "-shm")) break;
            }
            File.Move(path, aside);
            foreach (var companion in new[] { "-wal", "-shm" })
                if (File.Exists(path + companion)) File.Move(path + companion, aside + companion);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    // ---- SQLite helpers --------------------------------------------------------------------------

    private static SqliteConnection OpenConnection(string source, SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, and a damaged store must
            // really be closed before it is moved aside.
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Null when the database passes its integrity check, else its first finding, on one line.</summary>
    private static string? IntegrityProblem(SqliteConnection db)
    {
        var result = Scalar(db, "PRAGMA integrity_check");
        if (string.Equals(result, "ok", StringComparison.Ordinal)) return null;
        var findings = (result ?? "no answer")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(f => !f.StartsWith("***", StringComparison.Ordinal))
            .ToArray();
        return findings.Length switch
        {
            0 => "integrity check failed",
            1 => $"integrity check: {findings[0]}",
            _ => $"integrity check: {findings[0]}, and {findings.Length - 1} more findings",
        };
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private static string Reason(SqliteException e) => e.Message.TrimEnd('.');

    // ---- test hooks ------------------------------------------------------------------------------

    /// <summary>Caps the store file at its current size, as a full disk would.</summary>
    internal void FillDiskForTest(bool full)
    {
        if (_db == null) return;
        Execute(_db, full ? "PRAGMA max_page_count = 1" : "PRAGMA max_page_count = 1073741823");
    }

    public void Dispose()
    {
        // Writes after this stay in memory: the loop disposes the store last, after every scene.
        _upsert?.Dispose();
        _upsert = null;
        _db?.Dispose();
        _db = null;
    }
}
