using System.Diagnostics;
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
/// from the newest sound backup. A file that opens but is not this game's store (empty, a folder,
/// another program's tables) counts as damaged: trusting it would start the player over and the
/// next backup would copy the loss over the good one.
///
/// Several copies of the game may start on one data folder at the same moment. Creating, checking,
/// restoring and backing up the store happen one game at a time under <c>settings.lock</c>, a new
/// store appears under its name only once it holds its table, and each connection waits for the
/// others' writes instead of failing: every game saves to the one shared store.
///
/// Threading: only the game-loop thread uses the store, as for every other script-facing service,
/// so there are no locks; a connection and its prepared commands must not be shared across threads.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";
    public const string BackupFileName = "settings.backup.db";
    public const string LockFileName = "settings.lock";

    /// <summary>
    /// Backups kept: <c>settings.backup.db</c> (newest), then <c>settings.backup-1.db</c> and
    /// <c>settings.backup-2.db</c>, each from an earlier run. A run replaces only the newest, so one
    /// bad run can never take every copy.
    /// </summary>
    public const int BackupGenerations = 3;

    // How long a game waits for another one that is opening, restoring or backing up the store.
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(15);
    private const int BusyTimeoutMs = 15_000;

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
    private bool _backupRefusalReported;
    // The backup that held saved settings when this run had to make the store new and empty
    // (none was there, or none could be restored); null otherwise.
    private string? _startedEmptyBeside;
    // The older backups are shifted down once a run, by its first backup.
    private bool _rotated;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. Never throws for disk
    /// trouble: a store that cannot be opened or written runs from memory and says so in the log.</summary>
    public SqliteSettingsStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = Path.Combine(Folder, BackupFileName);
        BackupPaths = [BackupPath, .. Enumerable.Range(1, BackupGenerations - 1)
            .Select(n => Path.Combine(Folder, $"settings.backup-{n}.db"))];
        using (TakeLock()) Open();
    }

    /// <summary>
    /// Opens, fills, reads and copies a throwaway database in memory once, so that the first real
    /// open finds SQLite's library loaded and its code compiled: the game calls this on a worker
    /// while it reads its command line, before it opens the store. Touches no file; safe from any thread.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            Execute(db, "PRAGMA synchronous = FULL");
            Execute(db, "CREATE TABLE settings (key TEXT PRIMARY KEY, type TEXT NOT NULL, value)");
            using (var upsert = db.CreateCommand())
            {
                upsert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
                upsert.Parameters.Add("$key", SqliteType.Text).Value = "k";
                upsert.Parameters.Add("$type", SqliteType.Text).Value = "int";
                upsert.Parameters.Add("$value", SqliteType.Integer).Value = 1;
                upsert.ExecuteNonQuery();
            }
            using (var read = db.CreateCommand())
            {
                read.CommandText = "SELECT key, type, value FROM settings";
                using var r = read.ExecuteReader();
                while (r.Read()) _ = (r.GetString(0), r.GetString(1), r.GetValue(2));
            }
            _ = Scalar(db, "PRAGMA integrity_check");
            using var copy = new SqliteConnection("Data Source=:memory:");
            copy.Open();
            db.BackupDatabase(copy);
        }
        catch (SqliteException)
        {
            // Nothing was warmed; the real open does the work itself and says what is wrong.
        }
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>Every backup generation, newest first.</summary>
    public IReadOnlyList<string> BackupPaths { get; }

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
    /// Copies the store to <c>settings.backup.db</c>, which the store falls back to when it is ever
    /// found damaged. The copy is made beside it with SQLite's online backup, checked, and only then
    /// renamed over it, so a crash at any point leaves every earlier backup intact. The first backup
    /// of a run first shifts the earlier ones down a generation. No backup is taken from a store that
    /// fails its check, nor from one this run had to make empty while a backup holds progress.
    /// </summary>
    public void Backup()
    {
        if (_db == null) return;
        using var guard = TakeLock();
        if (BackupRefusal() is { } refusal)
        {
            if (_backupRefusalReported) return;
            _backupRefusalReported = true;
            Log.Warning($"Settings backup {BackupPath} not written: {refusal}; the backups are kept as they are.");
            return;
        }
        var failure = TryBackup(out var replacedDamaged);
        if (failure == null)
        {
            if (replacedDamaged != null) Log.Warning(replacedDamaged);
            return;
        }
        if (_backupFailureReported) return;
        _backupFailureReported = true;
        Log.Warning($"Settings backup {BackupPath} could not be written ({failure}); the previous backup, if any, is kept.");
    }

    private string? BackupRefusal()
    {
        try
        {
            if ((IntegrityProblem(_db!) ?? SchemaProblem(_db!)) is { } damage)
                return $"the store {FilePath} fails its check ({damage})";
            if (_startedEmptyBeside is { } kept)
                return $"the store {FilePath} was started empty in this run while {kept} holds saved settings";
            return null;
        }
        catch (SqliteException e)
        {
            return $"the store {FilePath} cannot be checked ({Reason(e)})";
        }
    }

    /// <summary>The newest sound backup, when it holds any setting.</summary>
    private string? BackupWithSettings()
    {
        var newest = BackupPaths.FirstOrDefault(p => SoundnessProblem(p, out _) == null);
        try
        {
            return newest != null && RowCount(newest) > 0 ? newest : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>Null when the backup was written, else why not. Names a damaged newest backup it put aside.</summary>
    private string? TryBackup(out string? replacedDamaged)
    {
        replacedDamaged = null;
        var fresh = BackupPath + ".new";
        try
        {
            DeleteWithJournal(fresh);
            using (var copy = OpenConnection(fresh, SqliteOpenMode.ReadWriteCreate))
            {
                Execute(copy, "PRAGMA synchronous = FULL");
                _db!.BackupDatabase(copy);
                // A plain single file, readable without its -wal and -shm companions.
                Execute(copy, "PRAGMA journal_mode = DELETE");
                if ((IntegrityProblem(copy) ?? SchemaProblem(copy)) is { } bad)
                    return $"the copy fails its check ({bad})";
            }
            // A damaged newest backup is kept aside for whoever wants to look at it, not shifted
            // down among the good ones.
            if (File.Exists(BackupPath) && SoundnessProblem(BackupPath, out var damaged) is { } problem && damaged)
            {
                if (!TryMoveAside(BackupPath, out var aside, out var moveProblem)) return $"the damaged backup could not be moved aside ({moveProblem})";
                replacedDamaged = $"Settings backup {BackupPath} was damaged ({problem}); moved it to {aside} and wrote a new one.";
            }
            if (!_rotated)
            {
                for (var n = BackupPaths.Count - 1; n > 0; n--)
                    if (File.Exists(BackupPaths[n - 1])) File.Move(BackupPaths[n - 1], BackupPaths[n], overwrite: true);
                _rotated = true;
            }
            File.Move(fresh, BackupPath, overwrite: true);
            return null;
        }
        catch (SqliteException e)
        {
            return Reason(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // ---- opening ---------------------------------------------------------------------------------

    private enum OpenResult { Open, Damaged, Unwritable }

    /// <summary>Where a new store is made before it appears under its own name.</summary>
    private string NewStorePath => FilePath + ".new";

    private void Open()
    {
        FinishInterruptedRestore();
        OpenResult result;
        string problem;
        if (!Exists(FilePath))
        {
            // First start on this folder (or the file is gone): a new, empty store.
            result = TryCreate(out problem) ? TryOpen(FilePath, out problem) : OpenResult.Unwritable;
            if (result == OpenResult.Open) _startedEmptyBeside = BackupWithSettings();
        }
        else result = TryOpen(FilePath, out problem);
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
        var restoredFrom = TryRestoreBackup(out var backupProblem);
        if (!TryMoveAside(FilePath, out var aside, out var moveProblem))
        {
            var kept = LoadReadOnly(restoredFrom != null ? RestoringPath : BackupPath);
            Log.Error($"{line} and could not be moved aside ({moveProblem}); the game goes on with " +
                      $"{(kept ? "the last backup" : "fresh settings")}, but changes will not be saved.");
            return;
        }
        line += $"; moved it to {aside}";
        if (restoredFrom != null && !TryPutInPlace(RestoringPath, FilePath, out var putProblem))
        {
            restoredFrom = null;
            backupProblem = $"the backup could not be put in place ({putProblem})";
        }
        line += restoredFrom == null
            ? backupProblem == null
                ? "; there is no backup, so the game starts with fresh settings"
                : $"; {backupProblem}, so the game starts with fresh settings"
            : restoredFrom == BackupPath
                ? $" and restored the last backup {BackupPath}"
                : $" and restored the older backup {restoredFrom} ({backupProblem})";

        var reopenProblem = "";
        var reopened = restoredFrom != null || TryCreate(out reopenProblem)
            ? TryOpen(FilePath, out reopenProblem)
            : OpenResult.Unwritable;
        if (restoredFrom == null) _startedEmptyBeside = BackupWithSettings();
        if (reopened != OpenResult.Open)
        {
            var kept = restoredFrom != null && LoadReadOnly(FilePath);
            if (!kept) _values.Clear();
            line += $"; the new store cannot be written either ({reopenProblem}), so changes will not be saved";
        }
        Log.Error(line + ".");
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Makes a new store with its table beside the real name and renames it into place, so no game
    /// ever finds a store half made: an empty file or one without its table is always damage.
    /// </summary>
    private bool TryCreate(out string problem)
    {
        problem = "";
        try
        {
            DeleteWithJournal(NewStorePath);
            using (var db = OpenConnection(NewStorePath, SqliteOpenMode.ReadWriteCreate))
            {
                Execute(db, "PRAGMA synchronous = FULL");
                Execute(db, """
                    CREATE TABLE IF NOT EXISTS settings (
                        key TEXT PRIMARY KEY NOT NULL,
                        type TEXT NOT NULL,
                        value ANY NOT NULL
                    ) STRICT, WITHOUT ROWID
                    """);
            }
            File.Move(NewStorePath, FilePath);
            return true;
        }
        catch (SqliteException e)
        {
            problem = Reason(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        try
        {
            // A half-made store from a full disk is no use to anyone.
            DeleteWithJournal(NewStorePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Made again, or cleared, by the next start.
        }
        return false;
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
            if (Exists(FilePath))
            {
                DeleteWithJournal(RestoringPath);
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
        if (Directory.Exists(path))
        {
            problem = "a folder is in its place";
            return OpenResult.Damaged;
        }
        try
        {
            if (new FileInfo(path).Length == 0 && !File.Exists(path + "-wal"))
            {
                problem = "the file is empty";
                return OpenResult.Damaged;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return OpenResult.Unwritable;
        }

        SqliteConnection? db = null;
        var readingOurTable = false;
        try
        {
            db = OpenConnection(path, SqliteOpenMode.ReadWrite);
            // The full check rather than quick_check: the store is a few dozen rows, so reading all of
            // it once at start-up costs next to nothing and leaves no kind of damage unlooked-for.
            // Read before anything is written: a file that is not ours must be moved aside exactly
            // as it was found.
            var damage = IntegrityProblem(db) ?? SchemaProblem(db);
            if (damage != null)
            {
                problem = damage;
                db.Dispose();
                return OpenResult.Damaged;
            }
            readingOurTable = true;
            LoadValues(db);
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

    /// <summary>Null when the database holds this game's settings table, else what it holds instead.</summary>
    private static string? SchemaProblem(SqliteConnection db)
    {
        using var command = db.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('settings') WHERE (SELECT type FROM sqlite_schema WHERE name = 'settings') = 'table' ORDER BY cid";
        var columns = new List<string>();
        using (var rows = command.ExecuteReader())
            while (rows.Read()) columns.Add(rows.GetString(0));
        if (columns.Count == 0) return "it holds no settings table";
        return columns.SequenceEqual(["key", "type", "value"], StringComparer.Ordinal)
            ? null
            : $"its settings table has the columns {string.Join(", ", columns)}, not key, type, value";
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

    /// <summary>
    /// Copies the newest sound backup to <see cref="RestoringPath"/> and returns its path; null when
    /// none could be copied. <paramref name="problem"/> tells what was wrong with the newer ones
    /// (null: there was no backup at all). A damaged backup is moved aside, never deleted.
    /// </summary>
    private string? TryRestoreBackup(out string? problem)
    {
        var problems = new List<string>();
        foreach (var backupPath in BackupPaths)
        {
            if (!Exists(backupPath)) continue;
            var name = backupPath == BackupPath ? "the backup" : $"the older backup {backupPath}";
            var soundness = SoundnessProblem(backupPath, out var damaged);
            if (soundness == null)
            {
                try
                {
                    DeleteWithJournal(RestoringPath);
                    using var backup = OpenConnection(backupPath, SqliteOpenMode.ReadWrite);
                    using var copy = OpenConnection(RestoringPath, SqliteOpenMode.ReadWriteCreate);
                    Execute(copy, "PRAGMA synchronous = FULL");
                    backup.BackupDatabase(copy);
                    Execute(copy, "PRAGMA journal_mode = DELETE");
                    problem = problems.Count == 0 ? null : string.Join("; ", problems);
                    return backupPath;
                }
                catch (SqliteException e) when (IsDamage(e))
                {
                    soundness = Reason(e);
                    damaged = true;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    problems.Add($"{name} could not be restored ({(e is SqliteException se ? Reason(se) : e.Message)})");
                    continue;
                }
            }
            if (!damaged)
            {
                problems.Add($"{name} could not be read ({soundness})");
                continue;
            }
            var line = $"{name} is damaged too ({soundness})";
            if (TryMoveAside(backupPath, out var aside, out _)) line += $"; moved it to {aside}";
            problems.Add(line);
        }
        problem = problems.Count == 0 ? null : string.Join("; ", problems);
        return null;
    }

    /// <summary>
    /// Null when the file at <paramref name="path"/> is a sound store of this game, else why not;
    /// <paramref name="damaged"/> tells damage (move it aside) from a file that cannot be read now.
    /// </summary>
    private static string? SoundnessProblem(string path, out bool damaged)
    {
        damaged = true;
        if (Directory.Exists(path)) return "a folder is in its place";
        if (!File.Exists(path))
        {
            damaged = false;
            return "it is missing";
        }
        try
        {
            if (new FileInfo(path).Length == 0) return "the file is empty";
            // Read-write: a backup cut short by a kill rolls back its journal on open.
            using var db = OpenConnection(path, SqliteOpenMode.ReadWrite);
            return IntegrityProblem(db) ?? SchemaProblem(db);
        }
        catch (SqliteException e)
        {
            damaged = IsDamage(e);
            return Reason(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damaged = false;
            return e.Message;
        }
    }

    private static long RowCount(string path)
    {
        using var db = OpenConnection(path, SqliteOpenMode.ReadOnly);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM settings";
        return (long)command.ExecuteScalar()!;
    }

    private static void DeleteWithJournal(string path)
    {
        File.Delete(path);
        File.Delete(path + "-journal");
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
                if (!Exists(aside) && !Exists(aside + "-wal") && !Exists(aside + "-shm")) break;
            }
            // A folder where the store should be is kept aside whole.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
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

    // ---- one game at a time ----------------------------------------------------------------------

    /// <summary>
    /// Holds <c>settings.lock</c> exclusively (an advisory lock, let go by the system when the game
    /// dies, however it dies), waiting while another game holds it. Null when the folder allows no
    /// lock file (read-only, missing) or the other game never lets go: the store then goes on
    /// without it, as it would have to anyway.
    /// </summary>
    private FileStream? TakeLock()
    {
        var path = Path.Combine(Folder, LockFileName);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
            {
                if (waited.Elapsed > LockWait)
                {
                    Log.Warning($"Settings store lock {path} is still held by another copy of the game after {LockWait.TotalSeconds:0} s; going on without it.");
                    return null;
                }
                // Opening or backing up takes the other game milliseconds.
                using var pause = new ManualResetEventSlim();
                pause.Wait(10);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    // How a held lock shows: Windows' sharing violation; on Linux the runtime passes flock's
    // EWOULDBLOCK through as the exception's HResult.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlock = 11;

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
            // Another copy of the game may be writing the same store: wait for it rather than fail.
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString());
        try
        {
            db.Open();
            Execute(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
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
