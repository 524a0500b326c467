using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rotmarch.Engine;

/// <summary>
/// The key-value store on one SQLite file. Values live in memory; every write is committed (full synchronous
/// commit in write-ahead mode) before the call returns, so a crash leaves each key holding its old value or its new
/// one. Safe to call from any thread.
/// </summary>
internal sealed class KeyValueStore : IDisposable
{
    internal const string FileName = "prefs.sqlite";

    /// <summary>
    /// These numbers are stored in the kind column, so changing one would misread existing files. 0
    /// is left free: it is the Kind of a default Entry, which the loaders skip.
    /// </summary>
    private enum Kind : long { Int = 1, Float = 2, Text = 3 }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others keep their defaults, which
    /// lets Same compare all of them.
    /// </summary>
    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Int;
        public readonly double Float;
        public readonly string? Text;

        public Entry(Kind kind, long i, double f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }
    }

    private readonly object m_Lock = new();
    private readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    // Writes that could not be committed (disk full, locked file); retried by the next write or Save.
    private readonly HashSet<string> m_Unsaved = new(StringComparer.Ordinal);
    private readonly string m_Path;
    /// <summary>
    /// Null before opening, after closing and in memory-only mode; the methods that use it take
    /// null as closed.
    /// </summary>
    private SqliteConnection? m_Db;

    /// <summary>The last write failed: the next failures stay quiet (a full disk fails every frame's write) until one succeeds.</summary>
    private bool m_WriteFailing;
    /// <summary>
    /// Built once by OpenDatabase and reused with new parameter values, so they may be used only
    /// under the lock.
    /// </summary>
    private SqliteCommand? m_Upsert, m_Delete, m_MetaUpsert;
    private bool m_Disposed;
    // No usable file: values live in memory for the run (said once, at open).
    private bool m_MemoryOnly;
    /// <summary>
    /// Stands in for the engine_meta table, and is filled only in memory-only mode.
    /// </summary>
    private readonly Dictionary<string, string> m_MemoryMeta = new(StringComparer.Ordinal);

    /// <summary>True when nothing reaches storage this run.</summary>
    public bool MemoryOnly => m_MemoryOnly;

    public string PathName => m_Path;

    private KeyValueStore(string path) => m_Path = path;

    /// <summary>
    /// The store in <paramref name="folder"/> when it opens without a fault (any thread, nothing logged); null
    /// otherwise, for <see cref="Open"/> to open it and say what is wrong.
    /// </summary>
    internal static KeyValueStore? OpenClean(string folder)
    {
        var store = new KeyValueStore(Path.Combine(folder, FileName));
        return store.TryOpen(folder) is null ? store : null;
    }

    /// <summary>Opens the file in <paramref name="folder"/>; what went wrong, with the database closed, or null.</summary>
    private Exception? TryOpen(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            OpenDatabase();
            return null;
        }
        catch (Exception e)
        {
            CloseDatabase();
            return e;
        }
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. A damaged file is moved aside and every row that
    /// still reads is copied into a new one. When the folder or file cannot be used at all (a folder in the file's
    /// place, a read-only or missing folder), the store keeps its values in memory for the run; logged once either way.
    /// </summary>
    public static KeyValueStore Open(string folder)
    {
        var store = new KeyValueStore(Path.Combine(folder, FileName));
        var e = store.TryOpen(folder);
        if (e is null) return store;
        if (e is not (SqliteException or InvalidDataException or IOException or UnauthorizedAccessException))
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        store.m_Values.Clear();
        var rows = store.Salvage();
        if (!IsDamage(e))
        {
            store.GoMemoryOnly("cannot use " + store.m_Path + " (" + e.Message + ")", rows);
            return store;
        }
        string aside;
        try
        {
            aside = MoveAside(store.m_Path);
            store.OpenDatabase();
        }
        catch (Exception again) when (again is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            store.CloseDatabase();
            store.m_Values.Clear();
            store.GoMemoryOnly("cannot read " + store.m_Path + " (" + e.Message + ") nor start a new store beside it (" + again.Message + ")", rows);
            return store;
        }
        store.m_Values.Clear();
        foreach (var (key, entry) in rows.Values)
        {
            store.m_Values[key] = entry;
            store.m_Unsaved.Add(key);
        }
        var copied = store.m_Unsaved.Count == 0 || store.CommitUnsaved();
        foreach (var (key, value) in rows.Meta) store.SetMeta(key, value);
        Debug.LogError("KeyValueStore: cannot read " + store.m_Path + " (" + e.Message + "); moved it to " + aside + " and started a new store"
            + (rows.Count == 0 ? "; no row could be read from it" : " with the " + rows.Count + " row(s) that still read" + (copied ? "" : " (not yet on storage)")));
        return store;
    }

    /// <summary>
    /// Damage means that quick_check complained (InvalidDataException) or SQLite called the file
    /// corrupt or not a database. Other errors, such as a busy file, say nothing about its content.
    /// </summary>
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB };

    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    /// <summary>
    /// Switches to memory for good: nothing shown here sets the flag back. The rows read are not
    /// marked unsaved, but keys written later are and stay so, as CommitUnsaved returns false from
    /// now on.
    /// </summary>
    private void GoMemoryOnly(string why, Rows rows)
    {
        m_MemoryOnly = true;
        foreach (var (key, entry) in rows.Values) m_Values[key] = entry;
        foreach (var (key, value) in rows.Meta) m_MemoryMeta[key] = value;
        Debug.LogError("KeyValueStore: " + why + "; values are kept in memory for this run only"
            + (rows.Count > 0 ? " (" + rows.Count + " row(s) read from the file)" : ""));
    }

    private sealed class Rows
    {
        public readonly List<(string key, Entry entry)> Values = new();
        public readonly List<(string key, string value)> Meta = new();

        public int Count => Values.Count + Meta.Count;
    }

    /// <summary>
    /// Every row of the file that still reads: each table is walked in key order until it fails, then backwards
    /// from the other end, so one damaged page costs only the rows on it.
    /// </summary>
    private Rows Salvage()
    {
        var rows = new Rows();
        // A missing file is no error; it simply has no rows to give.
        if (!File.Exists(m_Path)) return rows;
        try
        {
            // Read-only, so that salvaging does not change the damaged file. Without pooling,
            // disposing really closes it, and MoveAside can then rename it.
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = m_Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            // Shared by both walks, so the backward one adds only what the forward one missed. If
            // keys a to f have damage at c and d, the first walk yields a and b, the second f and
            // e.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var order in new[] { "ASC", "DESC" })
                ReadRows(db, "SELECT key, kind, value FROM prefs ORDER BY key " + order + ";", r =>
                {
                    var key = r.GetString(0);
                    if (r.IsDBNull(2) || !seen.Add(key)) return;
                    var e = ReadEntry(r);
                    if (e.Kind != 0) rows.Values.Add((key, e));
                });
            // The two tables have separate keys, so a preference must not hide an engine record of
            // the same name.
            seen.Clear();
            foreach (var order in new[] { "ASC", "DESC" })
                ReadRows(db, "SELECT key, value FROM engine_meta ORDER BY key " + order + ";", r =>
                {
                    var key = r.GetString(0);
                    if (seen.Add(key) && !r.IsDBNull(1)) rows.Meta.Add((key, r.GetString(1)));
                });
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException) { }
        // Whatever was gathered before a failure is still returned.
        return rows;
    }

    /// <summary>
    /// Fails on two levels: a row that cannot be converted is skipped and the walk goes on, while
    /// an error from the query or from stepping ends this walk. Neither reaches the caller.
    /// </summary>
    private static void ReadRows(SqliteConnection db, string sql, Action<SqliteDataReader> row)
    {
        try
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                try { row(r); }
                catch (Exception e) when (e is InvalidCastException or FormatException or SqliteException) { }
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
    }

    /// <summary>
    /// Expects the columns key, kind, value in that order, and a value already checked for null. An
    /// unknown kind gives a default Entry, whose Kind of 0 tells the caller to leave the row out.
    /// </summary>
    private static Entry ReadEntry(SqliteDataReader r) => (Kind)r.GetInt64(1) switch
    {
        Kind.Int => new Entry(Kind.Int, r.GetInt64(2), 0, null),
        Kind.Float => new Entry(Kind.Float, 0, r.GetDouble(2), null),
        Kind.Text => new Entry(Kind.Text, 0, 0, r.GetString(2)),
        _ => default,
    };

    private static int s_Warmed;

    /// <summary>
    /// The first open of a store pays for SQLite's own start (its native library, the provider's types): a worker does
    /// that once per process while the engine boots, so the game's first read of a preference finds it done.
    /// </summary>
    internal static void WarmUp()
    {
        // Exchange returns the earlier value, so just the first caller sees 0 and goes on, even if
        // several threads arrive together.
        if (Interlocked.Exchange(ref s_Warmed, 1) != 0) return;
        // A thread of its own: starting the thread pool would cost the boot more than the warm-up saves.
        new Thread(static () =>
        {
            try
            {
                // A database in memory runs the same start-up code without touching the store's
                // file.
                using var db = new SqliteConnection(Connection(":memory:"));
                db.Open();
                Scalar(db, "PRAGMA quick_check;");
            }
            catch (Exception) { /* nothing is lost: the store's own open meets the same fault and reports it */ }
        }) { IsBackground = true, Name = "KeyValueStore warm-up" }.Start();
    }

    /// <summary>
    /// Creates the file when it is missing. Pooling is off so that CloseDatabase releases the file
    /// handle instead of parking it in a pool.
    /// </summary>
    private static string Connection(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    /// <summary>
    /// Opens the file, checks it, creates missing tables, loads the rows and prepares the commands.
    /// It throws on any failure and may leave a half-open state, so the caller must then call
    /// CloseDatabase and clear m_Values.
    /// </summary>
    private void OpenDatabase()
    {
        var db = new SqliteConnection(Connection(m_Path));
        // Assigned before Open, so CloseDatabase can dispose the connection even if opening
        // throws.
        m_Db = db;
        db.Open();
        // Another connection's lock is waited for up to five seconds before a statement fails as
        // busy.
        Exec(db, "PRAGMA busy_timeout=5000;");
        // Done before the journal switch and the table creation, so a file that fails the check is
        // not altered by them. A sound file answers with the single text "ok".
        var check = Scalar(db, "PRAGMA quick_check;") as string;
        if (check != "ok") throw new InvalidDataException("integrity check: " + OneLine(check));
        Exec(db, "PRAGMA journal_mode=WAL;");
        // This setting belongs to the connection, not the file, so each open has to set it again.
        Exec(db, "PRAGMA synchronous=FULL;");
        // The value column has no declared type, so SQLite keeps integers, reals and texts as they
        // were bound, without converting them.
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Exec(db, "CREATE TABLE IF NOT EXISTS engine_meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");

        using (var read = db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                if (r.IsDBNull(2)) continue;
                var e = ReadEntry(r);
                // A row of unknown kind stays in the file but is not visible to reads.
                if (e.Kind != 0) m_Values[key] = e;
            }
        }

        m_Upsert = db.CreateCommand();
        m_Upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        m_Upsert.Parameters.Add("$k", SqliteType.Text);
        m_Upsert.Parameters.Add("$t", SqliteType.Integer);
        // The type here is only a start; CommitUnsaved sets it for each value according to its
        // kind.
        m_Upsert.Parameters.Add("$v", SqliteType.Blob);
        m_Delete = db.CreateCommand();
        m_Delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        m_Delete.Parameters.Add("$k", SqliteType.Text);
        m_MetaUpsert = db.CreateCommand();
        m_MetaUpsert.CommandText = "INSERT INTO engine_meta (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        m_MetaUpsert.Parameters.Add("$k", SqliteType.Text);
        m_MetaUpsert.Parameters.Add("$v", SqliteType.Text);
    }

    /// <summary>The check's findings on one log line, without its banner.</summary>
    private static string OneLine(string? check)
    {
        // For example, "*** in database main ***" followed by the lines "page 5: x" and "page 7:
        // y" becomes "page 5: x; page 7: y".
        if (check is null) return "no answer";
        var parts = new List<string>();
        foreach (var l in check.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!l.StartsWith("***", StringComparison.Ordinal)) parts.Add(l);
        return string.Join("; ", parts);
    }

    /// <summary>
    /// Works on a half-open store and can be called twice. Nulling the fields matters, because the
    /// write and record methods recognise a closed store by it.
    /// </summary>
    private void CloseDatabase()
    {
        m_Upsert?.Dispose();
        m_Delete?.Dispose();
        m_MetaUpsert?.Dispose();
        m_Upsert = m_Delete = m_MetaUpsert = null;
        m_Db?.Dispose();
        m_Db = null;
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        // The log and shared-memory files move along under matching names. Left behind, the old
        // log would lie beside the new database; moved, it can still be read with the old one.
        // Files that do not exist are skipped.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var f = path + suffix;
            if (File.Exists(f)) File.Move(f, aside + suffix);
        }
        return aside;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the statement yields no row.
    /// </summary>
    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    // ---- reads ----------------------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        lock (m_Lock) return m_Values.ContainsKey(key);
    }

    /// <summary>
    /// The kind must match and nothing is converted: a key last set by SetFloat gives defaultValue
    /// here. GetFloat and GetString follow the same rule.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        // SetInt stores values that fit, but a larger number in the file loses its upper bits:
        // 4294967297 reads as 1.
        lock (m_Lock) return m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? unchecked((int)e.Int) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        // Stored as a double, which holds every float exactly, so narrowing returns the number
        // that was set.
        lock (m_Lock) return m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public string? GetString(string key, string? defaultValue)
    {
        lock (m_Lock) return m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
    }

    /// <summary>Every key, sorted (diagnostics and tests).</summary>
    public string[] Keys()
    {
        lock (m_Lock)
        {
            var keys = new string[m_Values.Count];
            m_Values.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    // ---- writes ---------------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty text, so the key exists afterwards; in SetStrings null deletes
    /// the key.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            // Setting an unchanged value costs no disk write. If the key is still unsaved, the
            // same value goes on to the commit, which makes the repeated call a retry.
            if (m_Values.TryGetValue(key, out var old) && Same(old, e) && !m_Unsaved.Contains(key)) return;
            m_Values[key] = e;
            m_Unsaved.Add(key);
            // The result is dropped on purpose of the signature: a failure is logged there, and
            // the new value stays readable from memory with its mark.
            CommitUnsaved();
        }
    }

    /// <summary>
    /// Equals, unlike ==, treats NaN as equal to NaN; otherwise setting NaN again would write to
    /// disk every time.
    /// </summary>
    private static bool Same(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Float.Equals(b.Float) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    public void DeleteKey(string key)
    {
        lock (m_Lock)
        {
            // Nothing to do when the key is neither in memory nor marked. A marked key without a
            // value is a delete that has not reached the file, so this call tries it again.
            if (!m_Values.Remove(key) && !m_Unsaved.Contains(key)) return;
            m_Unsaved.Add(key);
            CommitUnsaved();
        }
    }

    /// <summary>Sets several texts (null deletes the key) and commits them in one transaction; true when they are on storage.</summary>
    public bool SetStrings(IReadOnlyList<KeyValuePair<string, string?>> entries)
    {
        lock (m_Lock)
        {
            foreach (var (key, value) in entries)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (value is null) m_Values.Remove(key);
                else m_Values[key] = new Entry(Kind.Text, 0, 0, value);
                // Marked without comparing to the old value, so every key listed is written again.
                // If a key occurs twice, its last entry wins.
                m_Unsaved.Add(key);
            }
            // The commit also takes along keys left over from earlier failures, so true means that
            // those are stored too. An empty list with nothing pending gives true without touching
            // the file.
            return m_Unsaved.Count == 0 || CommitUnsaved();
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            // Marked before the dictionary is emptied: if the delete below fails, each key is then
            // marked but has no value, which CommitUnsaved turns into a delete.
            foreach (var k in m_Values.Keys) m_Unsaved.Add(k);
            m_Values.Clear();
            if (m_MemoryOnly) return;
            try
            {
                // Thrown only to reach the handler below, so a closed store is reported like a
                // failed delete.
                if (m_Db is null) throw new InvalidOperationException("the store is closed");
                using var c = m_Db.CreateCommand();
                c.CommandText = "DELETE FROM prefs;";
                c.ExecuteNonQuery();
                // The table is empty now, so older pending changes are settled as well.
                m_Unsaved.Clear();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                Debug.LogError("KeyValueStore: could not delete all keys (" + ex.Message + "); will retry on the next save");
            }
        }
    }

    /// <summary>Returns once every change made so far is on storage (retries writes that failed before).</summary>
    public bool Save()
    {
        // False when the commit fails, and in memory-only mode as soon as any key has been
        // changed.
        lock (m_Lock) return m_Unsaved.Count == 0 || CommitUnsaved();
    }

    /// <summary>Caps the file at its present size, as a full disk does (tests).</summary>
    internal void FillDiskForTests(bool full)
    {
        lock (m_Lock)
        {
            using var c = m_Db!.CreateCommand();
            // SQLite does not set the limit below the present page count, so asking for 1 stops
            // all growth. The large number lifts the cap again.
            c.CommandText = full ? "PRAGMA max_page_count = 1;" : "PRAGMA max_page_count = 1073741823;";
            c.ExecuteNonQuery();
        }
    }

    public int UnsavedCount
    {
        get { lock (m_Lock) return m_Unsaved.Count; }
    }

    /// <summary>Writes every unsaved key in one transaction. Caller holds the lock.</summary>
    private bool CommitUnsaved()
    {
        if (m_MemoryOnly) return false;
        if (m_Db is null || m_Upsert is null || m_Delete is null)
        {
            Debug.LogError("KeyValueStore: the store is closed; " + m_Unsaved.Count + " change(s) kept in memory only");
            return false;
        }
        SqliteTransaction? tx = null;
        try
        {
            tx = m_Db.BeginTransaction();
            // The provider refuses to run a command that does not carry the connection's open
            // transaction.
            m_Upsert.Transaction = tx;
            m_Delete.Transaction = tx;
            foreach (var key in m_Unsaved)
            {
                // The mark alone does not say what changed; the dictionary decides. Several
                // changes to one key before a commit therefore end in a single write of its latest
                // state.
                if (m_Values.TryGetValue(key, out var e))
                {
                    m_Upsert.Parameters[0].Value = key;
                    m_Upsert.Parameters[1].Value = (long)e.Kind;
                    var p = m_Upsert.Parameters[2];
                    // One parameter serves all kinds, so its type is set every time; otherwise the
                    // type of the previous key would carry over.
                    switch (e.Kind)
                    {
                        case Kind.Int: p.SqliteType = SqliteType.Integer; p.Value = e.Int; break;
                        case Kind.Float: p.SqliteType = SqliteType.Real; p.Value = e.Float; break;
                        default: p.SqliteType = SqliteType.Text; p.Value = e.Text ?? ""; break;
                    }
                    m_Upsert.ExecuteNonQuery();
                }
                else
                {
                    m_Delete.Parameters[0].Value = key;
                    m_Delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            // Logged before the marks are cleared, since the message counts them.
            if (m_WriteFailing)
            {
                m_WriteFailing = false;
                Debug.Log("KeyValueStore: writing works again; " + m_Unsaved.Count + " change(s) kept in memory meanwhile are written");
            }
            m_Unsaved.Clear();
            return true;
        }
        catch (SqliteException ex)
        {
            // SQLite may already have rolled back by itself, in which case this call fails and the
            // error can be ignored. The marks are untouched, so the whole set is tried again
            // later.
            try { tx?.Rollback(); } catch (SqliteException) { }
            if (!m_WriteFailing)
                Debug.LogError("KeyValueStore: could not write " + m_Unsaved.Count + " change(s) (" + ex.Message + "); they are kept in memory and retried on every write or save, said once until writing works again");
            m_WriteFailing = true;
            return false;
        }
        finally
        {
            // The commands outlive the transaction and must not keep a reference to one that is
            // finished.
            m_Upsert.Transaction = null;
            m_Delete.Transaction = null;
            tx?.Dispose();
        }
    }

    // ---- engine records (device id, notifications): kept apart from the game's keys, so DeleteAll spares them ----

    public string? GetMeta(string key)
    {
        lock (m_Lock)
        {
            // The table is out of reach in this mode, so records come from the salvaged rows and
            // from what SetMeta added since.
            if (m_MemoryOnly) return m_MemoryMeta.GetValueOrDefault(key);
            if (m_Db is null) return null;
            try
            {
                using var c = m_Db.CreateCommand();
                c.CommandText = "SELECT value FROM engine_meta WHERE key = $k;";
                c.Parameters.AddWithValue("$k", key);
                // Null when there is no such record.
                return c.ExecuteScalar() as string;
            }
            catch (SqliteException ex)
            {
                Debug.LogError("KeyValueStore: could not read engine record " + key + " (" + ex.Message + ")");
                return null;
            }
        }
    }

    /// <summary>
    /// Writes one record at once, in a commit of its own. Unlike preferences, a failed record is
    /// not remembered for a retry, so the caller has to act on false.
    /// </summary>
    public bool SetMeta(string key, string value)
    {
        lock (m_Lock)
        {
            if (m_MemoryOnly)
            {
                m_MemoryMeta[key] = value;
                // The record can be read back during this run, yet false is right because it did
                // not reach storage.
                return false;
            }
            if (m_Db is null || m_MetaUpsert is null) return false;
            try
            {
                m_MetaUpsert.Parameters[0].Value = key;
                m_MetaUpsert.Parameters[1].Value = value;
                m_MetaUpsert.ExecuteNonQuery();
                return true;
            }
            catch (SqliteException ex)
            {
                Debug.LogError("KeyValueStore: could not write engine record " + key + " (" + ex.Message + ")");
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            // Makes a second call harmless.
            if (m_Disposed) return;
            m_Disposed = true;
            // Last chance for changes whose earlier commit failed; it needs the connection, so it
            // comes before closing.
            if (m_Unsaved.Count > 0) CommitUnsaved();
            try
            {
                // Moves the log's content into the main file and cuts the log to zero length. A
                // failure loses nothing already committed, as the log stays and is read at the
                // next open, hence only a warning.
                if (m_Db is not null) Exec(m_Db, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException ex)
            {
                Debug.LogWarning("KeyValueStore: checkpoint at close failed (" + ex.Message + ")");
            }
            // Preference reads still answer from memory after this, while later writes change
            // memory and log that the store is closed.
            CloseDatabase();
        }
    }
}
