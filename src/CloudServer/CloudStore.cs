using Microsoft.Data.Sqlite;

namespace Rotmarch.CloudServer;

/// <summary>The service's data in one SQLite file: users, values, products, inboxes, friendships and tokens.</summary>
public sealed class CloudStore : IDisposable
{
    private readonly SqliteConnection m_Db;
    /// <summary>The writer's lock: one connection writes, queued writes go in together (<see cref="Submit"/>).</summary>
    private readonly object m_Lock = new();
    private readonly List<Job> m_Queue = new();
    private readonly Dictionary<string, SqliteCommand> m_Prepared = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> m_Readers = new();
    private bool m_Disposed;

    public sealed record UserRecord(string Name, byte[] Salt, byte[] Hash, int Iterations);

    public sealed record InboxMessage(long Index, string Body);

    public sealed record ReplayState(
        List<(string id, DateTime firstSeen)> Keys,
        List<(string fingerprint, string target, long generation, DateTime at)> Seen,
        List<(string target, long generation, DateTime at)> Targets);

    /// <summary>Opens the database, made only readable by its owner; a file that is not a sound database stops here and is left as it is.</summary>
    public CloudStore(string path)
    {
        Path = path;
        KeepPrivate(path);
        m_Db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            m_Db.Open();
            // Checked before anything is written: switching to WAL or creating tables would rewrite a damaged file.
            using (var check = m_Db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new DamagedDatabaseException(path, verdict ?? "no answer to the check");
            }
            Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
            Exec("""
                CREATE TABLE IF NOT EXISTS users(name TEXT PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS user_values(name TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(name, key));
                CREATE TABLE IF NOT EXISTS products(id TEXT PRIMARY KEY);
                CREATE TABLE IF NOT EXISTS product_params(prod TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(prod, key));
                CREATE TABLE IF NOT EXISTS user_products(name TEXT NOT NULL, prod TEXT NOT NULL, PRIMARY KEY(name, prod));
                CREATE TABLE IF NOT EXISTS product_values(name TEXT NOT NULL, prod TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(name, prod, key));
                CREATE TABLE IF NOT EXISTS sections(name TEXT NOT NULL, prod TEXT NOT NULL, key TEXT NOT NULL, section TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(name, prod, key, section));
                CREATE TABLE IF NOT EXISTS items(name TEXT NOT NULL, prod TEXT NOT NULL, item TEXT NOT NULL, state TEXT NOT NULL, PRIMARY KEY(name, prod, item));
                CREATE TABLE IF NOT EXISTS inbox(idx INTEGER PRIMARY KEY AUTOINCREMENT, owner TEXT NOT NULL, prod TEXT NOT NULL, sender TEXT NOT NULL, body TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS inbox_owner ON inbox(owner, prod, idx);
                CREATE TABLE IF NOT EXISTS friends(a TEXT NOT NULL, b TEXT NOT NULL, PRIMARY KEY(a, b));
                CREATE TABLE IF NOT EXISTS friend_tokens(hash TEXT PRIMARY KEY, from_user TEXT NOT NULL, to_user TEXT NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS reset_tokens(hash TEXT PRIMARY KEY, name TEXT NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS push(name TEXT NOT NULL, prod TEXT NOT NULL, provider TEXT NOT NULL, reg TEXT NOT NULL, PRIMARY KEY(name, prod, provider, reg));
                CREATE TABLE IF NOT EXISTS replay_keys(id TEXT PRIMARY KEY, first_seen INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS replay_seen(fingerprint TEXT PRIMARY KEY, target TEXT NOT NULL, generation INTEGER NOT NULL, at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS replay_targets(target TEXT PRIMARY KEY, generation INTEGER NOT NULL, at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS known_signins(digest TEXT PRIMARY KEY, at INTEGER NOT NULL);
                """);
        }
        catch (SqliteException e)
        {
            m_Db.Dispose();
            throw new DamagedDatabaseException(path, e.Message);
        }
        catch
        {
            m_Db.Dispose();
            throw;
        }
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) KeepPrivate(path + suffix);
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>
    /// The database holds password hashes, e-mail addresses, backups and inboxes: owner only. The file is made so
    /// before SQLite opens it, and SQLite gives its -wal and -shm files the same mode.
    /// </summary>
    private static void KeepPrivate(string path) => KeyMaterial.KeepPrivate(path, create: true);

    public void Dispose()
    {
        Volatile.Write(ref m_Disposed, true);
        lock (m_Lock)
        {
            foreach (var c in m_Prepared.Values) c.Dispose();
            m_Db.Dispose();
        }
        while (m_Readers.TryTake(out var db)) db.Dispose();
    }

    private void Exec(string sql)
    {
        using var c = m_Db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private SqliteCommand Cmd(string sql, params (string name, object? value)[] args) => Cmd(m_Db, sql, args);

    private static SqliteCommand Cmd(SqliteConnection db, string sql, params (string name, object? value)[] args)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    private int Run(string sql, params (string, object?)[] args) => Write(null, sql, args);

    /// <summary>A write waiting for the writer: run inside the batch's transaction, then told how it went.</summary>
    private sealed class Job(Func<SqliteTransaction, object?> run, Func<object?, bool> changed, ReplayGuard.Mark? mark)
    {
        public readonly Func<SqliteTransaction, object?> Run = run;
        public readonly Func<object?, bool> Changed = changed;
        public readonly ReplayGuard.Mark? Mark = mark;
        public object? Result;
        public Exception? Error;
        public bool Carried;
        public bool Done;
    }

    /// <summary>
    /// Runs a write; with a replay mark not yet kept, its fingerprint rows go into the same transaction, so the write
    /// and its fingerprint are committed together. A statement that changed nothing leaves the mark for a later write.
    /// </summary>
    private int Write(ReplayGuard.Mark? mark, string sql, params (string, object?)[] args) =>
        Write(mark, c => c.ExecuteNonQuery(), n => n > 0, sql, args);

    private T Write<T>(ReplayGuard.Mark? mark, Func<SqliteCommand, T> run, Func<T, bool> changed, string sql, params (string, object?)[] args)
    {
        var job = new Job(tx => run(Writer(tx, sql, args)), r => changed((T)r!), mark);
        Submit(job);
        return (T)job.Result!;
    }

    /// <summary>
    /// The writer's command for a statement, prepared once and kept: preparing a statement costs more than running
    /// it. Only used under the writer's lock.
    /// </summary>
    private SqliteCommand Writer(SqliteTransaction tx, string sql, params (string name, object? value)[] args)
    {
        if (!m_Prepared.TryGetValue(sql, out var c))
        {
            c = m_Db.CreateCommand();
            c.CommandText = sql;
            m_Prepared[sql] = c;
        }
        c.Transaction = tx;
        c.Parameters.Clear();
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    /// <summary>
    /// Group commit: a write joins the queue, and whoever holds the writer next runs every queued write in one
    /// transaction and commits once. Writers that arrive during a commit are served together by the next one, so many
    /// clients cost few commits. When one write of a batch fails, the batch is undone and each write runs alone, so
    /// only the failing one is refused.
    /// </summary>
    private void Submit(Job job)
    {
        lock (m_Queue) m_Queue.Add(job);
        lock (m_Lock)
        {
            if (!job.Done) RunQueued();
        }
        if (job.Error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(job.Error);
    }

    private void RunQueued()
    {
        Job[] batch;
        lock (m_Queue)
        {
            batch = m_Queue.ToArray();
            m_Queue.Clear();
        }
        try
        {
            if (!RunBatch(batch) && batch.Length > 1)
                foreach (var job in batch) RunBatch(new[] { job });
        }
        finally
        {
            foreach (var job in batch) job.Done = true;
        }
    }

    /// <summary>Runs the writes in one transaction; false (each told why) when any of them or the commit failed.</summary>
    private bool RunBatch(Job[] batch)
    {
        foreach (var job in batch)
        {
            job.Error = null;
            job.Carried = false;
        }
        try
        {
            using (var tx = m_Db.BeginTransaction())
            {
                foreach (var job in batch)
                {
                    try
                    {
                        job.Result = job.Run(tx);
                        if (job.Mark is { IsKept: false } mark && job.Changed(job.Result))
                        {
                            mark.Stamp();
                            WriteMark(tx, mark);
                            job.Carried = true;
                        }
                    }
                    catch (Exception e)
                    {
                        job.Error = e;
                        throw;
                    }
                }
                tx.Commit();
            }
            // In commit order, still holding the writer: the guard learns of generations as the database has them.
            foreach (var job in batch)
                if (job.Carried) job.Mark!.Committed();
            return true;
        }
        catch (Exception e)
        {
            foreach (var job in batch)
            {
                job.Error ??= e;
                job.Carried = false;
            }
            return false;
        }
    }

    private void WriteMark(SqliteTransaction tx, ReplayGuard.Mark mark)
    {
        if (mark.Target.Length > 0)
            Writer(tx, "INSERT INTO replay_targets(target, generation, at) VALUES($t,$g,$a) ON CONFLICT(target) DO UPDATE SET generation=excluded.generation, at=excluded.at",
                ("$t", mark.Target), ("$g", mark.Generation), ("$a", mark.At.Ticks)).ExecuteNonQuery();
        if (mark.Fingerprint is not null)
            Writer(tx, "INSERT OR REPLACE INTO replay_seen(fingerprint, target, generation, at) VALUES($f,$t,$g,$a)",
                ("$f", mark.Fingerprint), ("$t", mark.Target), ("$g", mark.Generation), ("$a", mark.At.Ticks)).ExecuteNonQuery();
    }

    /// <summary>
    /// Runs a query on a reader connection of its own: under WAL readers see the last commit and never wait for the
    /// writer, so sign-ins and reads do not queue behind backups' commits.
    /// </summary>
    private T Read<T>(Func<SqliteConnection, T> query)
    {
        if (!m_Readers.TryTake(out var db))
        {
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            db.Open();
        }
        try
        {
            return query(db);
        }
        finally
        {
            if (Volatile.Read(ref m_Disposed)) db.Dispose();
            else m_Readers.Add(db);
        }
    }

    private string? Text(string sql, params (string, object?)[] args) => Read(db =>
    {
        using var c = Cmd(db, sql, args);
        return c.ExecuteScalar() as string;
    });

    private bool Any(string sql, params (string, object?)[] args) => Read(db =>
    {
        using var c = Cmd(db, sql, args);
        return c.ExecuteScalar() is not null;
    });

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    // ---- users ----

    public UserRecord? FindUser(string name) => Read(db =>
    {
        using var c = Cmd(db, "SELECT salt, hash, iterations FROM users WHERE name=$n", ("$n", name));
        using var r = c.ExecuteReader();
        return r.Read() ? new UserRecord(name, (byte[])r[0], (byte[])r[1], r.GetInt32(2)) : null;
    });

    public bool UserExists(string name) => Any("SELECT 1 FROM users WHERE name=$n", ("$n", name));

    public bool CreateUser(string name, byte[] salt, byte[] hash, int iterations) =>
        Run("INSERT OR IGNORE INTO users(name, salt, hash, iterations, created) VALUES($n,$s,$h,$i,$t)",
            ("$n", name), ("$s", salt), ("$h", hash), ("$i", iterations), ("$t", Now)) == 1;

    public void SetPassword(string name, byte[] salt, byte[] hash, int iterations) =>
        Run("UPDATE users SET salt=$s, hash=$h, iterations=$i WHERE name=$n", ("$n", name), ("$s", salt), ("$h", hash), ("$i", iterations));

    public void SetUserValue(string name, string key, string value, ReplayGuard.Mark? mark = null) =>
        Write(mark, "INSERT INTO user_values(name, key, value) VALUES($n,$k,$v) ON CONFLICT(name, key) DO UPDATE SET value=excluded.value", ("$n", name), ("$k", key), ("$v", value));

    public string? GetUserValue(string name, string key) => Text("SELECT value FROM user_values WHERE name=$n AND key=$k", ("$n", name), ("$k", key));

    // ---- products ----

    public bool ProductExists(string prod) => Any("SELECT 1 FROM products WHERE id=$p", ("$p", prod));

    public bool CreateProduct(string prod) => Run("INSERT OR IGNORE INTO products(id) VALUES($p)", ("$p", prod)) == 1;

    public void SetProductParam(string prod, string key, string value, ReplayGuard.Mark? mark = null) =>
        Write(mark, "INSERT INTO product_params(prod, key, value) VALUES($p,$k,$v) ON CONFLICT(prod, key) DO UPDATE SET value=excluded.value", ("$p", prod), ("$k", key), ("$v", value));

    public string? GetProductParam(string prod, string key) => Text("SELECT value FROM product_params WHERE prod=$p AND key=$k", ("$p", prod), ("$k", key));

    public bool AddUserProduct(string name, string prod) => Run("INSERT OR IGNORE INTO user_products(name, prod) VALUES($n,$p)", ("$n", name), ("$p", prod)) == 1;

    public bool HasProduct(string name, string prod) => Any("SELECT 1 FROM user_products WHERE name=$n AND prod=$p", ("$n", name), ("$p", prod));

    public void SetProductValue(string name, string prod, string key, string value, ReplayGuard.Mark? mark = null) =>
        Write(mark, "INSERT INTO product_values(name, prod, key, value) VALUES($n,$p,$k,$v) ON CONFLICT(name, prod, key) DO UPDATE SET value=excluded.value",
            ("$n", name), ("$p", prod), ("$k", key), ("$v", value));

    public string? GetProductValue(string name, string prod, string key) =>
        Text("SELECT value FROM product_values WHERE name=$n AND prod=$p AND key=$k", ("$n", name), ("$p", prod), ("$k", key));

    public bool SetSection(string name, string prod, string key, string section, string value, bool mustExist, ReplayGuard.Mark? mark = null)
    {
        if (mustExist)
            return Write(mark, "UPDATE sections SET value=$v WHERE name=$n AND prod=$p AND key=$k AND section=$s", ("$n", name), ("$p", prod), ("$k", key), ("$s", section), ("$v", value)) == 1;
        Write(mark, SectionUpsert, ("$n", name), ("$p", prod), ("$k", key), ("$s", section), ("$v", value));
        return true;
    }

    private const string SectionUpsert =
        "INSERT INTO sections(name, prod, key, section, value) VALUES($n,$p,$k,$s,$v) ON CONFLICT(name, prod, key, section) DO UPDATE SET value=excluded.value";

    /// <summary>Sets several sections in one transaction (with the request's mark): all of them or none.</summary>
    public void SetSections(string name, string prod, IReadOnlyList<(string key, string section, string value)> sections, ReplayGuard.Mark? mark = null)
    {
        var job = new Job(tx =>
        {
            foreach (var (key, section, value) in sections)
                Writer(tx, SectionUpsert, ("$n", name), ("$p", prod), ("$k", key), ("$s", section), ("$v", value)).ExecuteNonQuery();
            return null;
        }, _ => sections.Count > 0, mark);
        Submit(job);
    }

    public bool AddItem(string name, string prod, string item) =>
        Run("INSERT OR IGNORE INTO items(name, prod, item, state) VALUES($n,$p,$i,'')", ("$n", name), ("$p", prod), ("$i", item)) == 1;

    public bool SetItemState(string name, string prod, string item, string state, ReplayGuard.Mark? mark = null) =>
        Write(mark, "UPDATE items SET state=$s WHERE name=$n AND prod=$p AND item=$i", ("$n", name), ("$p", prod), ("$i", item), ("$s", state)) == 1;

    public bool SetPush(string name, string prod, string provider, string reg, bool register) => register
        ? Run("INSERT OR IGNORE INTO push(name, prod, provider, reg) VALUES($n,$p,$v,$r)", ("$n", name), ("$p", prod), ("$v", provider), ("$r", reg)) == 1
        : Run("DELETE FROM push WHERE name=$n AND prod=$p AND provider=$v AND reg=$r", ("$n", name), ("$p", prod), ("$v", provider), ("$r", reg)) == 1;

    // ---- inboxes ----

    public long AddMessage(string owner, string prod, string sender, string body, ReplayGuard.Mark? mark = null) =>
        Write(mark, c => (long)c.ExecuteScalar()!, _ => true,
            "INSERT INTO inbox(owner, prod, sender, body) VALUES($o,$p,$s,$b); SELECT last_insert_rowid();", ("$o", owner), ("$p", prod), ("$s", sender), ("$b", body));

    public List<InboxMessage> Messages(string owner, string prod, long start, int max = 200) => Read(db =>
    {
        {
            using var c = Cmd(db, "SELECT idx, body FROM inbox WHERE owner=$o AND prod=$p AND idx>=$s ORDER BY idx LIMIT $m", ("$o", owner), ("$p", prod), ("$s", start), ("$m", max));
            using var r = c.ExecuteReader();
            var list = new List<InboxMessage>();
            while (r.Read()) list.Add(new InboxMessage(r.GetInt64(0), r.GetString(1)));
            return list;
        }
    });

    public int RemoveMessages(string owner, string prod, long last) =>
        Run("DELETE FROM inbox WHERE owner=$o AND prod=$p AND idx<=$l", ("$o", owner), ("$p", prod), ("$l", last));

    // ---- friends ----

    public List<string> Friends(string name) => Read(db =>
    {
        {
            using var c = Cmd(db, "SELECT b FROM friends WHERE a=$a ORDER BY b", ("$a", name));
            using var r = c.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }
    });

    public bool AreFriends(string a, string b) => Any("SELECT 1 FROM friends WHERE a=$a AND b=$b", ("$a", a), ("$b", b));

    public void AddFriendToken(string hash, string from, string to) =>
        Run("INSERT OR REPLACE INTO friend_tokens(hash, from_user, to_user, created) VALUES($h,$f,$t,$c)", ("$h", hash), ("$f", from), ("$t", to), ("$c", Now));

    /// <summary>Uses a friend request's token once: both become friends; false for an unknown or used token.</summary>
    public bool AcceptFriendToken(string hash)
    {
        lock (m_Lock)
        {
            using var tx = m_Db.BeginTransaction();
            string? from = null, to = null;
            using (var c = Cmd("SELECT from_user, to_user FROM friend_tokens WHERE hash=$h", ("$h", hash)))
            {
                c.Transaction = tx;
                using var r = c.ExecuteReader();
                if (r.Read()) { from = r.GetString(0); to = r.GetString(1); }
            }
            if (from is null || to is null) return false;
            foreach (var sql in new[]
            {
                "DELETE FROM friend_tokens WHERE (from_user=$f AND to_user=$t) OR (from_user=$t AND to_user=$f)",
                "INSERT OR IGNORE INTO friends(a, b) VALUES($f,$t)",
                "INSERT OR IGNORE INTO friends(a, b) VALUES($t,$f)",
            })
            {
                using var c = Cmd(sql, ("$f", from), ("$t", to));
                c.Transaction = tx;
                c.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }
    }

    // ---- password resets ----

    public void AddResetToken(string hash, string name, DateTimeOffset expires, ReplayGuard.Mark? mark = null) =>
        Write(mark, "INSERT OR REPLACE INTO reset_tokens(hash, name, expires) VALUES($h,$n,$e)", ("$h", hash), ("$n", name), ("$e", expires.ToUnixTimeSeconds()));

    /// <summary>Takes a reset token once; the user it belongs to, or null when unknown or expired.</summary>
    public string? TakeResetToken(string hash)
    {
        lock (m_Lock)
        {
            string? name = null;
            long expires = 0;
            using (var c = Cmd("SELECT name, expires FROM reset_tokens WHERE hash=$h", ("$h", hash)))
            using (var r = c.ExecuteReader())
                if (r.Read()) { name = r.GetString(0); expires = r.GetInt64(1); }
            if (name is null) return null;
            using (var d = Cmd("DELETE FROM reset_tokens WHERE hash=$h OR expires<$now", ("$h", hash), ("$now", Now))) d.ExecuteNonQuery();
            return expires >= Now ? name : null;
        }
    }
    // ---- sign-ins ----

    /// <summary>Whether an account was signed in from an address (by a digest of the two: the address is not kept).</summary>
    public bool IsKnownSignIn(string digest) => Any("SELECT 1 FROM known_signins WHERE digest=$d", ("$d", digest));

    public void AddKnownSignIn(string digest) =>
        Run("INSERT INTO known_signins(digest, at) VALUES($d,$t) ON CONFLICT(digest) DO UPDATE SET at=excluded.at", ("$d", digest), ("$t", Now));

    // ---- replay guard ----

    public ReplayState LoadReplays(DateTime since)
    {
        PruneReplays(since);
        var state = new ReplayState(new(), new(), new());
        lock (m_Lock)
        {
            using (var c = Cmd("SELECT id, first_seen FROM replay_keys"))
            using (var r = c.ExecuteReader())
                while (r.Read()) state.Keys.Add((r.GetString(0), new DateTime(r.GetInt64(1), DateTimeKind.Utc)));
            using (var c = Cmd("SELECT fingerprint, target, generation, at FROM replay_seen"))
            using (var r = c.ExecuteReader())
                while (r.Read()) state.Seen.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), new DateTime(r.GetInt64(3), DateTimeKind.Utc)));
            using (var c = Cmd("SELECT target, generation, at FROM replay_targets"))
            using (var r = c.ExecuteReader())
                while (r.Read()) state.Targets.Add((r.GetString(0), r.GetInt64(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc)));
        }
        return state;
    }

    public void AddReplayKey(string id, DateTime firstSeen) =>
        Run("INSERT OR IGNORE INTO replay_keys(id, first_seen) VALUES($i,$t)", ("$i", id), ("$t", firstSeen.Ticks));

    /// <summary>Keeps a replay mark that no write carried, in a transaction of its own.</summary>
    public void RecordReplay(ReplayGuard.Mark mark)
    {
        if (!mark.IsKept) Submit(new Job(_ => null, _ => true, mark));
    }

    public void PruneReplays(DateTime before)
    {
        foreach (var sql in new[]
        {
            "DELETE FROM replay_keys WHERE first_seen<$b",
            "DELETE FROM replay_seen WHERE at<$b",
            "DELETE FROM replay_targets WHERE at<$b",
        })
            Run(sql, ("$b", before.Ticks));
    }
}

/// <summary>The database file is not a sound SQLite database; the service does not start on it (and leaves it as it is).</summary>
public sealed class DamagedDatabaseException(string path, string reason)
    : Exception("the database " + path + " is damaged (" + reason + "); the service leaves it as it is: restore it from a backup or move it away");
