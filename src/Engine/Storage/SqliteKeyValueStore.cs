using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bladeholm.Engine.Storage;

/// <summary>
/// The progress store: one SQLite file, one row per key. Every setter is a committed, flushed
/// transaction, so the game never has to ask for a save. Two running copies of the game may share
/// the file: writers queue behind each other instead of failing.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    /// <summary>Marks a file as this game's progress store ("BLHM"), so a foreign database is never mistaken for one.</summary>
    internal const int ApplicationId = 0x424C484D;

    private const int SchemaVersion = 1;

    private const int NoCheckpointOnClose = 1006; // SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE

    // Written and removed again at open to prove the file takes writes; no game key starts with a control character.
    private const string WriteCheckKey = "\u0001write-check";

    // Long enough for another copy of the game to finish a checkpoint; short enough not to hang forever.
    private const int BusyTimeoutMs = 10_000;

    private const string CreateSchemaSql =
        "CREATE TABLE prefs (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "kind INTEGER NOT NULL, " +
        "int_value INTEGER, " +
        "real_value REAL) WITHOUT ROWID";

    // Floats keep their exact bits in int_value (NaN and -0 included); real_value is there for people reading the file.
    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, int_value, real_value) VALUES ($key, $kind, $int, $real) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, real_value = excluded.real_value";

    private static readonly (string Name, string Type, bool PrimaryKey)[] ExpectedColumns =
    {
        ("key", "TEXT", true),
        ("kind", "INTEGER", false),
        ("int_value", "INTEGER", false),
        ("real_value", "REAL", false),
    };

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteParameter selectKey;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertInt;
    private readonly SqliteParameter upsertReal;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;

    // Set once the file stops taking writes: from then on changes live here (null = deleted) for the rest of the run.
    private Dictionary<string, (StoredKind Kind, int Bits)?>? unsaved;
    private bool disposed;

    private SqliteKeyValueStore(SqliteConnection connection, string location, bool isPersistent)
    {
        this.connection = connection;
        Location = location;
        IsPersistent = isPersistent;

        select = connection.CreateCommand();
        select.CommandText = "SELECT kind, int_value FROM prefs WHERE key = $key";
        selectKey = select.Parameters.Add("$key", SqliteType.Text);
        select.Prepare();

        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        upsertReal = upsert.Parameters.Add("$real", SqliteType.Real);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
    }

    /// <summary>The file path, or "memory" when the data folder could not be written.</summary>
    public string Location { get; }

    /// <summary>False when this is the in-memory fallback: nothing written this run will be kept.</summary>
    public bool IsPersistent { get; }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating it when absent. A file that is damaged or
    /// is not a progress store is moved aside under a timestamped name and a fresh store takes its place.
    /// When the folder cannot be written the store lives in memory for this run. Never throws for a bad
    /// file or folder; one log line says what happened.
    /// </summary>
    public static SqliteKeyValueStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var path = Path.GetFullPath(filePath);
        string reason;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            StoreFiles.RemoveAbandonedBuilds(path);

            // Set when a healthy file that would not take writes was moved aside: its values go into the fresh store.
            string? salvageFrom = null;

            // More than one round only when another copy of the game changes the file under us, or a fresh
            // store fails its checks too (a disk handing back garbage); then give up on the file rather than loop.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                if (Directory.Exists(path))
                {
                    // A folder under the store's name can never be opened: it goes aside whole, like a bad file.
                    using var recovering = RecoveryLock(path);
                    if (Directory.Exists(path))
                    {
                        var aside = MoveAside(path);
                        Log.Warning($"Progress store {path} is a folder, not a file; moved it to {aside} and started a fresh store.");
                    }
                }

                if (!File.Exists(path))
                {
                    if (HasSidecars(path))
                    {
                        using var recovering = RecoveryLock(path);
                        if (!File.Exists(path) && HasSidecars(path))
                        {
                            var orphans = MoveAside(path);
                            Log.Warning($"Progress store {path} was missing but its log files were left behind; moved them to {orphans}-wal/-shm and started a fresh store.");
                        }
                    }

                    CreateFresh(path);
                }

                var problem = TryOpenFile(path, out var store, out var unwritable);
                if (store != null)
                {
                    if (salvageFrom != null)
                    {
                        store.CopyFrom(salvageFrom);
                    }

                    return store;
                }

                if (problem == null)
                {
                    continue;
                }

                using (RecoveryLock(path))
                {
                    // Another copy of the game may have replaced the file meanwhile; look again before moving anything.
                    problem = TryOpenFile(path, out store, out unwritable);
                    if (store != null)
                    {
                        return store;
                    }

                    if (problem == null)
                    {
                        continue;
                    }

                    if (unwritable && !StoreFiles.FolderTakesFiles(Path.GetDirectoryName(path)!))
                    {
                        reason = problem;
                        return OpenFallback(path, OneLine(reason));
                    }

                    var aside = MoveAside(path);
                    var carried = unwritable ? ", carrying its values over" : string.Empty;
                    Log.Warning($"Progress store {path} is unusable ({OneLine(problem)}); moved it to {aside} and started a fresh store{carried}.");
                    salvageFrom = unwritable ? aside : null;
                    CreateFresh(path);
                }
            }

            reason = "a freshly made store failed its checks too";
        }
        catch (SqliteException ex)
        {
            reason = ex.Message;
        }
        catch (IOException ex)
        {
            reason = ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            reason = ex.Message;
        }

        return OpenFallback(path, OneLine(reason));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, out var kind, out var bits) && kind == StoredKind.Int ? bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, out var kind, out var bits) && kind == StoredKind.Float ? BitConverter.Int32BitsToSingle(bits) : defaultValue;

    public void SetInt(string key, int value) => Write(key, StoredKind.Int, value, DBNull.Value);

    // SQLite has no NaN; such a value keeps only its bits.
    public void SetFloat(string key, float value) =>
        Write(key, StoredKind.Float, BitConverter.SingleToInt32Bits(value), float.IsNaN(value) ? DBNull.Value : (double)value);

    public bool HasKey(string key) => TryRead(key, out _, out _);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (unsaved == null)
            {
                try
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                    return;
                }
                catch (SqliteException ex)
                {
                    StopSaving(ex);
                }
            }

            unsaved![key] = null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            select.Dispose();
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>Caps the file at its current size, so the next new rows fail as on a full disk.</summary>
    internal void LimitSizeToCurrent()
    {
        lock (gate)
        {
            var pages = Convert.ToInt64(Scalar(connection, "PRAGMA page_count"), CultureInfo.InvariantCulture);
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA max_page_count = {pages}"));
        }
    }

    private void Write(string key, StoredKind kind, int bits, object real)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (unsaved == null)
            {
                try
                {
                    upsertKey.Value = key;
                    upsertKind.Value = (int)kind;
                    upsertInt.Value = bits;
                    upsertReal.Value = real;
                    upsert.ExecuteNonQuery();
                    return;
                }
                catch (SqliteException ex)
                {
                    StopSaving(ex);
                }
            }

            unsaved![key] = (kind, bits);
        }
    }

    private bool TryRead(string key, out StoredKind kind, out int bits)
    {
        ArgumentNullException.ThrowIfNull(key);
        kind = default;
        bits = 0;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (unsaved != null && unsaved.TryGetValue(key, out var pending))
            {
                if (pending is not { } value)
                {
                    return false;
                }

                (kind, bits) = value;
                return true;
            }

            try
            {
                selectKey.Value = key;
                using var reader = select.ExecuteReader();
                if (!reader.Read() || reader.IsDBNull(1))
                {
                    return false;
                }

                kind = (StoredKind)reader.GetInt64(0);
                bits = unchecked((int)reader.GetInt64(1));
                return true;
            }
            catch (SqliteException ex)
            {
                if (unsaved == null)
                {
                    StopSaving(ex);
                }

                return false;
            }
        }
    }

    private void StopSaving(SqliteException ex)
    {
        unsaved = new Dictionary<string, (StoredKind Kind, int Bits)?>(StringComparer.Ordinal);
        Log.Error($"Progress store {Location} stopped working ({OneLine(ex.Message)}); changes from now on are kept in memory for this run only.");
    }

    /// <summary>
    /// Checks an existing file and opens it. Returns why it is unusable when it is damaged, foreign or will not
    /// take writes (then <paramref name="unwritable"/> is set: its values are still good), or null with no store
    /// when the file has gone (another copy of the game moved it aside).
    /// </summary>
    private static string? TryOpenFile(string path, out SqliteKeyValueStore? store, out bool unwritable)
    {
        store = null;
        unwritable = false;
        if (!StoreFiles.IsRegularFile(path, out var kind))
        {
            return $"it is {kind}, not a regular file";
        }

        bool looksRight;
        string why;
        try
        {
            looksRight = LooksLikeDatabase(path, out why);
        }
        catch (FileNotFoundException)
        {
            return null;
        }

        if (!looksRight)
        {
            // Caught before SQLite opens it: SQLite would quietly delete the log files of a file it cannot read.
            return why;
        }

        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        try
        {
            conn.Open();

            // Closing would otherwise fold the log into the main file, and a damaged pair must be kept as found.
            CheckpointOnClose(conn, false);
            Execute(conn, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {BusyTimeoutMs}"));
            var problem = Inspect(conn, thorough: true);
            if (problem != null)
            {
                conn.Dispose();
                return problem;
            }

            problem = ProveWritable(conn);
            if (problem != null)
            {
                conn.Dispose();
                unwritable = true;
                return problem;
            }

            CheckpointOnClose(conn, true);
            store = new SqliteKeyValueStore(conn, path, isPersistent: true);
            return null;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            conn.Dispose();
            return ex.Message;
        }
        catch (SqliteException) when (!File.Exists(path))
        {
            conn.Dispose();
            return null;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static bool LooksLikeDatabase(string path, out string why)
    {
        Span<byte> head = stackalloc byte[16];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (f.Length == 0)
        {
            why = "the file is empty";
            return false;
        }

        // The smallest database is one 512-byte page starting with this header string.
        if (f.Length < 512 || f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head.SequenceEqual("SQLite format 3\0"u8))
        {
            why = "it is not a database file";
            return false;
        }

        why = string.Empty;
        return true;
    }

    /// <summary>
    /// Writes a row, reads it back and takes it out again, each committed, then copies the log into the main
    /// file: a store that says it is saved must really reach the disk. Null when it did, else why not.
    /// </summary>
    private static string? ProveWritable(SqliteConnection conn)
    {
        try
        {
            Configure(conn);
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = UpsertSql;
                cmd.Parameters.AddWithValue("$key", WriteCheckKey);
                cmd.Parameters.AddWithValue("$kind", (int)StoredKind.Int);
                cmd.Parameters.AddWithValue("$int", Environment.ProcessId);
                cmd.Parameters.AddWithValue("$real", DBNull.Value);
                cmd.ExecuteNonQuery();
                cmd.CommandText = "SELECT int_value FROM prefs WHERE key = $key";
                if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) != Environment.ProcessId)
                {
                    return "a value written to it did not read back";
                }

                cmd.CommandText = "DELETE FROM prefs WHERE key = $key";
                cmd.ExecuteNonQuery();
            }

            // PASSIVE: copies what it can without waiting for readers; a write failure still surfaces here.
            Execute(conn, "PRAGMA wal_checkpoint(PASSIVE)");
            return null;
        }
        catch (SqliteException ex) when (!IsDamage(ex) && !IsBusy(ex) && File.Exists(conn.DataSource))
        {
            return $"it does not take writes: {ex.Message}";
        }
        catch (IOException ex)
        {
            return $"it does not take writes: {ex.Message}";
        }
    }

    private static void CheckpointOnClose(SqliteConnection conn, bool on) =>
        SQLitePCL.raw.sqlite3_db_config(conn.Handle, NoCheckpointOnClose, on ? 0 : 1, out _);

    /// <summary>Why the open database is not a healthy progress store, or null when it is one.</summary>
    private static string? Inspect(SqliteConnection conn, bool thorough = false)
    {
        var appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId)
        {
            return "it is not a progress store";
        }

        // The full check at open: the quick one misses keys out of order, whose values can no longer be found.
        var check = Convert.ToString(Scalar(conn, thorough ? "PRAGMA integrity_check(20)" : "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            return $"integrity check failed: {check}";
        }

        var columns = new List<(string Name, string Type, bool PrimaryKey)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(0), reader.GetString(1).ToUpperInvariant(), reader.GetInt64(2) != 0));
            }
        }

        return columns.SequenceEqual(ExpectedColumns) ? null : "its table is not laid out as a progress store";
    }

    private static void Configure(SqliteConnection conn)
    {
        // Write-ahead logging: readers never block the writer, and a commit is one append to the log.
        var mode = Convert.ToString(Scalar(conn, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new IOException($"the store cannot use a write-ahead log here (journal mode {mode})");
        }

        // FULL: each commit waits until the log is flushed to the disk. In WAL mode NORMAL would already
        // survive the process being killed (the bytes sit with the OS), but not a power cut or an OS crash,
        // which would silently take back coins and unlocks the player saw being granted. Progress writes are
        // few, so the flush on every write is affordable.
        Execute(conn, "PRAGMA synchronous = FULL");
    }

    /// <summary>
    /// Builds a new store under a private name and links it into place only when complete, so the store's
    /// path never shows a half-made file, and two copies of the game starting at once end up on one file.
    /// </summary>
    private static void CreateFresh(string path)
    {
        var temp = string.Create(CultureInfo.InvariantCulture, $"{path}{StoreFiles.BuildingMarker}{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var conn = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
            {
                conn.Open();
                Configure(conn);
                InitSchema(conn);
            }

            try
            {
                // Never replaces: if another copy of the game linked its store first, that one wins.
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        finally
        {
            StoreFiles.DeleteQuietly(temp);
            StoreFiles.DeleteQuietly(temp + "-wal");
            StoreFiles.DeleteQuietly(temp + "-shm");
        }
    }

    private static void InitSchema(SqliteConnection conn) =>
        Execute(conn, string.Create(
            CultureInfo.InvariantCulture,
            $"PRAGMA application_id = {ApplicationId}; PRAGMA user_version = {SchemaVersion}; {CreateSchemaSql}"));

    /// <summary>Renames the file and its log files to path.corrupt-STAMP; returns the new main name.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.corrupt-{stamp}-{n}");
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }

        // Log files first: a stale log next to a fresh store would be replayed into it.
        foreach (var suffix in new[] { "-wal", "-shm", string.Empty })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }

    /// <summary>
    /// Held while a damaged store is moved aside and replaced, so two copies of the game starting at once
    /// never move away the fresh store the other has just made.
    /// </summary>
    private static FileStream RecoveryLock(string path)
    {
        var deadline = Environment.TickCount64 + BusyTimeoutMs;
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock on the file.
                return new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    private static bool HasSidecars(string path) => File.Exists(path + "-wal") || File.Exists(path + "-shm");

    /// <summary>The store for a run whose data folder cannot be written: in memory, seeded with what the old file still gives.</summary>
    private static SqliteKeyValueStore OpenFallback(string path, string reason)
    {
        var conn = new SqliteConnection("Data Source=:memory:;Pooling=False");
        conn.Open();
        InitSchema(conn);
        var store = new SqliteKeyValueStore(conn, "memory", isPersistent: false);
        var loaded = store.CopyFrom(path);
        var kept = loaded > 0 ? $", starting from the {loaded} saved values it could still read" : string.Empty;
        Log.Error($"Progress store {path} cannot be written ({reason}); this run keeps progress in memory only{kept}.");
        return store;
    }

    private int CopyFrom(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            return CopyRows(ConnectionString(path, SqliteOpenMode.ReadOnly));
        }
        catch (SqliteException)
        {
        }

        // A folder we cannot write has no room for the log's index file either; read the main file as it
        // stands (writes still sitting in the log, if any, are not seen this way).
        try
        {
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            return CopyRows(ConnectionString(uri, SqliteOpenMode.ReadOnly));
        }
        catch (SqliteException)
        {
            return 0;
        }
    }

    private int CopyRows(string connectionString)
    {
        using var source = new SqliteConnection(connectionString);
        source.Open();
        if (Inspect(source) != null)
        {
            return 0;
        }

        using var cmd = source.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value FROM prefs WHERE int_value IS NOT NULL AND key <> $check";
        cmd.Parameters.AddWithValue("$check", WriteCheckKey);
        using var reader = cmd.ExecuteReader();
        var count = 0;
        while (reader.Read())
        {
            Write(reader.GetString(0), (StoredKind)reader.GetInt64(1), unchecked((int)reader.GetInt64(2)), DBNull.Value);
            count++;
        }

        return count;
    }

    // SQLite's integrity report runs over several lines; the log wants one.
    private static string OneLine(string? text)
    {
        var line = string.Join(" / ", (text ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return line.Length <= 300 ? line : line[..300] + "...";
    }

    // A file format from a newer or foreign writer is of no more use to us than a damaged one.
    private static bool IsDamage(SqliteException ex) =>
        (ex.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */ or 16 /* SQLITE_EMPTY */
        || ((ex.SqliteErrorCode & 0xFF) == 1 && ex.Message.Contains("unsupported file format", StringComparison.OrdinalIgnoreCase));

    private static bool IsBusy(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is 5 /* SQLITE_BUSY */ or 6 /* SQLITE_LOCKED */;

    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Cache = SqliteCacheMode.Private,

            // Pooling would keep the file open after Dispose; the store must really close it.
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
