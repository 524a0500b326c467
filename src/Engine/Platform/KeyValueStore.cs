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

    private enum Kind : long { Int = 1, Float = 2, Text = 3 }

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
    private SqliteConnection? m_Db;
    private SqliteCommand? m_Upsert, m_Delete, m_MetaUpsert;
    private bool m_Disposed;

    public string PathName => m_Path;

    private KeyValueStore(string path) => m_Path = path;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>; a file that cannot be read is moved aside.</summary>
    public static KeyValueStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new KeyValueStore(Path.Combine(folder, FileName));
        try
        {
            store.OpenDatabase();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            store.CloseDatabase();
            var aside = MoveAside(store.m_Path);
            Debug.LogError("KeyValueStore: cannot read " + store.m_Path + " (" + e.Message + "); moved it to " + aside + " and started a new store");
            store.m_Values.Clear();
            store.OpenDatabase();
        }
        return store;
    }

    private static string Connection(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    private void OpenDatabase()
    {
        var db = new SqliteConnection(Connection(m_Path));
        m_Db = db;
        db.Open();
        Exec(db, "PRAGMA busy_timeout=5000;");
        var check = Scalar(db, "PRAGMA quick_check;") as string;
        if (check != "ok") throw new InvalidDataException("integrity check: " + check);
        Exec(db, "PRAGMA journal_mode=WAL;");
        Exec(db, "PRAGMA synchronous=FULL;");
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Exec(db, "CREATE TABLE IF NOT EXISTS engine_meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");

        using (var read = db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                var kind = (Kind)r.GetInt64(1);
                if (r.IsDBNull(2)) continue;
                var e = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, r.GetInt64(2), 0, null),
                    Kind.Float => new Entry(Kind.Float, 0, r.GetDouble(2), null),
                    Kind.Text => new Entry(Kind.Text, 0, 0, r.GetString(2)),
                    _ => default,
                };
                if (e.Kind != 0) m_Values[key] = e;
            }
        }

        m_Upsert = db.CreateCommand();
        m_Upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        m_Upsert.Parameters.Add("$k", SqliteType.Text);
        m_Upsert.Parameters.Add("$t", SqliteType.Integer);
        m_Upsert.Parameters.Add("$v", SqliteType.Blob);
        m_Delete = db.CreateCommand();
        m_Delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        m_Delete.Parameters.Add("$k", SqliteType.Text);
        m_MetaUpsert = db.CreateCommand();
        m_MetaUpsert.CommandText = "INSERT INTO engine_meta (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        m_MetaUpsert.Parameters.Add("$k", SqliteType.Text);
        m_MetaUpsert.Parameters.Add("$v", SqliteType.Text);
    }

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

    public int GetInt(string key, int defaultValue)
    {
        lock (m_Lock) return m_Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? unchecked((int)e.Int) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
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

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            if (m_Values.TryGetValue(key, out var old) && Same(old, e) && !m_Unsaved.Contains(key)) return;
            m_Values[key] = e;
            m_Unsaved.Add(key);
            CommitUnsaved();
        }
    }

    private static bool Same(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Float.Equals(b.Float) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    public void DeleteKey(string key)
    {
        lock (m_Lock)
        {
            if (!m_Values.Remove(key) && !m_Unsaved.Contains(key)) return;
            m_Unsaved.Add(key);
            CommitUnsaved();
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            foreach (var k in m_Values.Keys) m_Unsaved.Add(k);
            m_Values.Clear();
            try
            {
                if (m_Db is null) throw new InvalidOperationException("the store is closed");
                using var c = m_Db.CreateCommand();
                c.CommandText = "DELETE FROM prefs;";
                c.ExecuteNonQuery();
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
        lock (m_Lock) return m_Unsaved.Count == 0 || CommitUnsaved();
    }

    public int UnsavedCount
    {
        get { lock (m_Lock) return m_Unsaved.Count; }
    }

    /// <summary>Writes every unsaved key in one transaction. Caller holds the lock.</summary>
    private bool CommitUnsaved()
    {
        if (m_Db is null || m_Upsert is null || m_Delete is null)
        {
            Debug.LogError("KeyValueStore: the store is closed; " + m_Unsaved.Count + " change(s) kept in memory only");
            return false;
        }
        SqliteTransaction? tx = null;
        try
        {
            tx = m_Db.BeginTransaction();
            m_Upsert.Transaction = tx;
            m_Delete.Transaction = tx;
            foreach (var key in m_Unsaved)
            {
                if (m_Values.TryGetValue(key, out var e))
                {
                    m_Upsert.Parameters[0].Value = key;
                    m_Upsert.Parameters[1].Value = (long)e.Kind;
                    var p = m_Upsert.Parameters[2];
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
            m_Unsaved.Clear();
            return true;
        }
        catch (SqliteException ex)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            Debug.LogError("KeyValueStore: could not write " + m_Unsaved.Count + " change(s) (" + ex.Message + "); will retry on the next write or save");
            return false;
        }
        finally
        {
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
            if (m_Db is null) return null;
            try
            {
                using var c = m_Db.CreateCommand();
                c.CommandText = "SELECT value FROM engine_meta WHERE key = $k;";
                c.Parameters.AddWithValue("$k", key);
                return c.ExecuteScalar() as string;
            }
            catch (SqliteException ex)
            {
                Debug.LogError("KeyValueStore: could not read engine record " + key + " (" + ex.Message + ")");
                return null;
            }
        }
    }

    public bool SetMeta(string key, string value)
    {
        lock (m_Lock)
        {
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
            if (m_Disposed) return;
            m_Disposed = true;
            if (m_Unsaved.Count > 0) CommitUnsaved();
            try
            {
                if (m_Db is not null) Exec(m_Db, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException ex)
            {
                Debug.LogWarning("KeyValueStore: checkpoint at close failed (" + ex.Message + ")");
            }
            CloseDatabase();
        }
    }
}
