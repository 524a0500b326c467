using System.Data.Common;

namespace Rotmarch.CloudServer;

/// <summary>
/// The service's data: users, values, products, inboxes, friendships, tokens and what the replay guard knows. One
/// SQLite file by default, or a PostgreSQL database that several instances share; the commands are the same text for
/// both.
/// </summary>
public sealed class CloudStore : IDisposable
{
    private readonly StoreEngine m_Engine;

    /// <summary>The connection and transaction of the unit of work this thread is in, if any.</summary>
    [ThreadStatic] private static Unit? t_Unit;

    private sealed record Unit(CloudStore Store, DbConnection Connection, DbTransaction Transaction);

    public sealed record UserRecord(string Name, byte[] Salt, byte[] Hash, int Iterations);

    public sealed record InboxMessage(long Index, string Body);

    /// <summary>
    /// The schema, step by step: a database records the steps it has had, and a start runs the rest. Types are the
    /// portable ones; "{blob}" and "{serial}" are spelt by the engine. The first step is what files made before steps
    /// were counted already hold, so it only creates what is missing.
    /// </summary>
    private static readonly string[] s_Migrations =
    {
        """
        CREATE TABLE IF NOT EXISTS users(name TEXT PRIMARY KEY, salt {blob} NOT NULL, hash {blob} NOT NULL, iterations BIGINT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS user_values(name TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(name, key));
        CREATE TABLE IF NOT EXISTS products(id TEXT PRIMARY KEY);
        CREATE TABLE IF NOT EXISTS product_params(prod TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(prod, key));
        CREATE TABLE IF NOT EXISTS user_products(name TEXT NOT NULL, prod TEXT NOT NULL, PRIMARY KEY(name, prod));
        CREATE TABLE IF NOT EXISTS product_values(name TEXT NOT NULL, prod TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(name, prod, key));
        CREATE TABLE IF NOT EXISTS sections(name TEXT NOT NULL, prod TEXT NOT NULL, key TEXT NOT NULL, section TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(name, prod, key, section));
        CREATE TABLE IF NOT EXISTS items(name TEXT NOT NULL, prod TEXT NOT NULL, item TEXT NOT NULL, state TEXT NOT NULL, PRIMARY KEY(name, prod, item));
        CREATE TABLE IF NOT EXISTS inbox(idx {serial}, owner TEXT NOT NULL, prod TEXT NOT NULL, sender TEXT NOT NULL, body TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS inbox_owner ON inbox(owner, prod, idx);
        CREATE TABLE IF NOT EXISTS friends(a TEXT NOT NULL, b TEXT NOT NULL, PRIMARY KEY(a, b));
        CREATE TABLE IF NOT EXISTS friend_tokens(hash TEXT PRIMARY KEY, from_user TEXT NOT NULL, to_user TEXT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS reset_tokens(hash TEXT PRIMARY KEY, name TEXT NOT NULL, expires BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS push(name TEXT NOT NULL, prod TEXT NOT NULL, provider TEXT NOT NULL, reg TEXT NOT NULL, PRIMARY KEY(name, prod, provider, reg));
        CREATE TABLE IF NOT EXISTS replay_keys(id TEXT PRIMARY KEY, first_seen BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS replay_seen(fingerprint TEXT PRIMARY KEY, target TEXT NOT NULL, generation BIGINT NOT NULL, at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS replay_targets(target TEXT PRIMARY KEY, generation BIGINT NOT NULL, at BIGINT NOT NULL);
        """,
        // The rate limits' windows, so every instance counts against the same ones (ticks of the limiter's clock).
        """
        CREATE TABLE limit_windows(key TEXT PRIMARY KEY, start BIGINT NOT NULL, hits BIGINT NOT NULL, ends BIGINT NOT NULL);
        CREATE INDEX limit_windows_ends ON limit_windows(ends);
        """,
        // A window's network (its share of the table is bounded), whether anyone may cause it (an anonymous count,
        // forgotten after a short life when room is needed) and when it was made; the accounts' known addresses.
        """
        ALTER TABLE limit_windows ADD COLUMN network TEXT NOT NULL DEFAULT '';
        ALTER TABLE limit_windows ADD COLUMN anonymous BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE limit_windows ADD COLUMN born BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX limit_windows_network ON limit_windows(network, ends);
        CREATE TABLE known_signins(digest TEXT PRIMARY KEY, at BIGINT NOT NULL);
        """,
        // The accounts' waits for strangers, so a guesser spreading over instances meets one wait (ticks).
        """
        CREATE TABLE account_waits(name TEXT PRIMARY KEY, window_start BIGINT NOT NULL, failures BIGINT NOT NULL, next_check BIGINT NOT NULL);
        """,
    };

    /// <summary>
    /// Opens the database: a PostgreSQL connection string ("Host=...;Database=...") or a SQLite file, and brings its
    /// schema up to date. A SQLite file that is not a sound database stops here and is left as it is.
    /// </summary>
    public CloudStore(string database)
    {
        m_Engine = StoreEngine.IsConnectionString(database) ? new PostgresEngine(database) : new SqliteEngine(database);
        try
        {
            Migrate();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            m_Engine.Dispose();
            throw new DamagedDatabaseException(m_Engine.Name, e.Message);
        }
        catch
        {
            m_Engine.Dispose();
            throw;
        }
        (m_Engine as SqliteEngine)?.KeepCompanionsPrivate();
    }

    /// <summary>The database as messages name it: the file, or the PostgreSQL database and host.</summary>
    public string Name => m_Engine.Name;

    public bool IsShared => m_Engine is PostgresEngine;

    public void Dispose() => m_Engine.Dispose();

    private void Migrate() => InTransaction(() =>
    {
        var u = t_Unit!;
        m_Engine.LockSchema(u.Connection, u.Transaction);
        Run("CREATE TABLE IF NOT EXISTS schema_migrations(version BIGINT PRIMARY KEY, applied BIGINT NOT NULL)");
        var done = Scalar("SELECT MAX(version) FROM schema_migrations") is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        for (var step = done + 1; step <= s_Migrations.Length; step++)
        {
            Run(m_Engine.Ddl(s_Migrations[step - 1]));
            Run("INSERT INTO schema_migrations(version, applied) VALUES(@v, @t)", ("@v", (long)step), ("@t", Now));
        }
        return 0;
    });

    /// <summary>
    /// Runs work as one transaction: every command of this store the work runs on this thread is part of it, and
    /// nothing of it is kept unless all of it is. On SQLite the store's lock is held throughout.
    /// </summary>
    public T InTransaction<T>(Func<T> work)
    {
        if (t_Unit is { } outer && outer.Store == this) return work();
        if (m_Engine is SqliteEngine) return Grouped(work);
        return m_Engine.Use(c =>
        {
            using var tx = c.BeginTransaction();
            var before = t_Unit;
            t_Unit = new Unit(this, c, tx);
            try
            {
                var result = work();
                tx.Commit();
                return result;
            }
            finally
            {
                t_Unit = before;
            }
        });
    }

    /// <summary>A write waiting for SQLite's one writer: run inside a batch's transaction, then told how it went.</summary>
    private sealed class Job(Func<object?> work)
    {
        public readonly Func<object?> Work = work;
        public readonly ManualResetEventSlim Signal = new(false);
        public object? Result;
        public Exception? Error;
        public volatile bool Done;
    }

    private readonly List<Job> m_Queue = new();
    private bool m_Leading;

    /// <summary>
    /// Group commit on SQLite: a unit of work joins the queue; one thread at a time leads, running every queued unit in
    /// one transaction and committing once, and the others wait for their unit's answer (not for the lock, so a
    /// commit wakes each of them once). A leader whose batch is done hands the lead to the first unit queued
    /// meanwhile. When one unit of a batch fails, the batch is undone and each unit runs alone, so only the failing
    /// one is refused.
    /// </summary>
    private T Grouped<T>(Func<T> work)
    {
        var job = new Job(() => work());
        bool lead;
        lock (m_Queue)
        {
            m_Queue.Add(job);
            lead = !m_Leading;
            if (lead) m_Leading = true;
        }
        // Woken either with the unit done or with the lead handed over.
        if (!lead) job.Signal.Wait();
        if (!job.Done) Lead();
        job.Signal.Dispose();
        if (job.Error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(job.Error);
        return (T)job.Result!;
    }

    private void Lead()
    {
        Job[] batch;
        lock (m_Queue)
        {
            batch = m_Queue.ToArray();
            m_Queue.Clear();
        }
        try
        {
            m_Engine.Use(c =>
            {
                if (!RunBatch(c, batch) && batch.Length > 1)
                    foreach (var job in batch) RunBatch(c, new[] { job });
                return 0;
            });
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Error ??= e;
        }
        finally
        {
            foreach (var job in batch)
            {
                job.Done = true;
                job.Signal.Set();
            }
            lock (m_Queue)
            {
                if (m_Queue.Count > 0) m_Queue[0].Signal.Set();
                else m_Leading = false;
            }
        }
    }

    /// <summary>Runs the units in one transaction; false (each told why) when any of them or the commit failed.</summary>
    private bool RunBatch(DbConnection c, Job[] batch)
    {
        foreach (var job in batch) job.Error = null;
        var before = t_Unit;
        try
        {
            using var tx = c.BeginTransaction();
            t_Unit = new Unit(this, c, tx);
            foreach (var job in batch)
            {
                try
                {
                    job.Result = job.Work();
                }
                catch (Exception e)
                {
                    job.Error = e;
                    throw;
                }
            }
            tx.Commit();
            return true;
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Error ??= e;
            return false;
        }
        finally
        {
            t_Unit = before;
        }
    }

    /// <summary>
    /// Runs a write carrying a request's replay mark: when it changes something, the mark is kept in the same
    /// transaction, so the write and its fingerprint are committed together. A write that changed nothing leaves the
    /// mark for a later one.
    /// </summary>
    private int Carrying(ReplayGuard.Mark? mark, Func<int> write) => Carrying(mark, write, n => n > 0);

    private T Carrying<T>(ReplayGuard.Mark? mark, Func<T> write, Func<T, bool> changed)
    {
        if (mark is null || mark.IsKept) return write();
        var carried = false;
        var result = InTransaction(() =>
        {
            var r = write();
            carried = changed(r);
            if (carried) RecordReplay(mark.Fingerprint, mark.Target, mark.At);
            return r;
        });
        if (carried) mark.Kept();
        return result;
    }

    private T Command<T>(string sql, (string name, object? value)[] args, Func<DbCommand, T> run, bool read = false)
    {
        if (t_Unit is { } u && u.Store == this) return Prepared(u.Connection, u.Transaction, sql, args, run);
        // Reads go to a connection of their own; a write outside a unit is a unit of its own (on SQLite, grouped).
        if (read) return m_Engine.Read(c => Prepared(c, null, sql, args, run));
        if (m_Engine is SqliteEngine) return InTransaction(() => Command(sql, args, run));
        return m_Engine.Use(c => Prepared(c, null, sql, args, run));
    }

    /// <summary>
    /// SQLite's commands, kept per connection with their statements prepared: preparing costs more than running, and a
    /// SQLite connection (the writer, each reader) is only ever used by one thread at a time. PostgreSQL's pooled
    /// connections prepare on their own.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> s_Kept = new();

    private static T Prepared<T>(DbConnection c, DbTransaction? tx, string sql, (string name, object? value)[] args, Func<DbCommand, T> run)
    {
        var keep = c is Microsoft.Data.Sqlite.SqliteConnection;
        DbCommand? cmd = null;
        Dictionary<string, DbCommand>? kept = null;
        if (keep && s_Kept.GetOrCreateValue(c) is var k && k.TryGetValue(sql, out cmd)) cmd.Parameters.Clear();
        else
        {
            kept = keep ? s_Kept.GetOrCreateValue(c) : null;
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        try
        {
            cmd.Transaction = tx;
            foreach (var (n, v) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = n;
                p.Value = v ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            var result = run(cmd);
            if (kept is not null) kept[sql] = cmd;
            return result;
        }
        finally
        {
            if (!keep) cmd.Dispose();
        }
    }

    private int Run(string sql, params (string, object?)[] args) => Command(sql, args, c => c.ExecuteNonQuery());

    private object? Scalar(string sql, params (string, object?)[] args) => Command(sql, args, c => c.ExecuteScalar());

    private object? ReadScalar(string sql, params (string, object?)[] args) => Command(sql, args, c => c.ExecuteScalar(), read: true);

    private string? Text(string sql, params (string, object?)[] args) => ReadScalar(sql, args) as string;

    private bool Any(string sql, params (string, object?)[] args) => ReadScalar(sql, args) is not (null or DBNull);

    /// <summary>The rows a query gives, each read by <paramref name="row"/>.</summary>
    private List<T> Rows<T>(string sql, Func<DbDataReader, T> row, params (string, object?)[] args) => Command(sql, args, c =>
    {
        using var r = c.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }, read: sql.StartsWith("SELECT", StringComparison.Ordinal));

    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    // ---- users ----

    public UserRecord? FindUser(string name) =>
        Rows("SELECT salt, hash, iterations FROM users WHERE name=@n", r => new UserRecord(name, (byte[])r[0], (byte[])r[1], (int)Long(r, 2)), ("@n", name))
            .FirstOrDefault();

    public bool UserExists(string name) => Any("SELECT 1 FROM users WHERE name=@n", ("@n", name));

    public bool CreateUser(string name, byte[] salt, byte[] hash, int iterations) =>
        Run("INSERT INTO users(name, salt, hash, iterations, created) VALUES(@n,@s,@h,@i,@t) ON CONFLICT DO NOTHING",
            ("@n", name), ("@s", salt), ("@h", hash), ("@i", (long)iterations), ("@t", Now)) == 1;

    public void SetPassword(string name, byte[] salt, byte[] hash, int iterations) =>
        Run("UPDATE users SET salt=@s, hash=@h, iterations=@i WHERE name=@n", ("@n", name), ("@s", salt), ("@h", hash), ("@i", (long)iterations));

    public void SetUserValue(string name, string key, string value, ReplayGuard.Mark? mark = null) => Carrying(mark, () =>
        Run("INSERT INTO user_values(name, key, value) VALUES(@n,@k,@v) ON CONFLICT(name, key) DO UPDATE SET value=excluded.value", ("@n", name), ("@k", key), ("@v", value)));

    public string? GetUserValue(string name, string key) => Text("SELECT value FROM user_values WHERE name=@n AND key=@k", ("@n", name), ("@k", key));

    // ---- products ----

    public bool ProductExists(string prod) => Any("SELECT 1 FROM products WHERE id=@p", ("@p", prod));

    public bool CreateProduct(string prod) => Run("INSERT INTO products(id) VALUES(@p) ON CONFLICT DO NOTHING", ("@p", prod)) == 1;

    public void SetProductParam(string prod, string key, string value, ReplayGuard.Mark? mark = null) => Carrying(mark, () =>
        Run("INSERT INTO product_params(prod, key, value) VALUES(@p,@k,@v) ON CONFLICT(prod, key) DO UPDATE SET value=excluded.value", ("@p", prod), ("@k", key), ("@v", value)));

    /// <summary>Sets a product parameter only where it has none (two instances starting together keep the first's).</summary>
    public void SetProductParamIfMissing(string prod, string key, string value) =>
        Run("INSERT INTO product_params(prod, key, value) VALUES(@p,@k,@v) ON CONFLICT DO NOTHING", ("@p", prod), ("@k", key), ("@v", value));

    public string? GetProductParam(string prod, string key) => Text("SELECT value FROM product_params WHERE prod=@p AND key=@k", ("@p", prod), ("@k", key));

    public bool AddUserProduct(string name, string prod) => Run("INSERT INTO user_products(name, prod) VALUES(@n,@p) ON CONFLICT DO NOTHING", ("@n", name), ("@p", prod)) == 1;

    public bool HasProduct(string name, string prod) => Any("SELECT 1 FROM user_products WHERE name=@n AND prod=@p", ("@n", name), ("@p", prod));

    public void SetProductValue(string name, string prod, string key, string value, ReplayGuard.Mark? mark = null) => Carrying(mark, () =>
        Run("INSERT INTO product_values(name, prod, key, value) VALUES(@n,@p,@k,@v) ON CONFLICT(name, prod, key) DO UPDATE SET value=excluded.value",
            ("@n", name), ("@p", prod), ("@k", key), ("@v", value)));

    public string? GetProductValue(string name, string prod, string key) =>
        Text("SELECT value FROM product_values WHERE name=@n AND prod=@p AND key=@k", ("@n", name), ("@p", prod), ("@k", key));

    public bool SetSection(string name, string prod, string key, string section, string value, bool mustExist, ReplayGuard.Mark? mark = null)
    {
        if (mustExist)
            return Carrying(mark, () => Run("UPDATE sections SET value=@v WHERE name=@n AND prod=@p AND key=@k AND section=@s",
                ("@n", name), ("@p", prod), ("@k", key), ("@s", section), ("@v", value))) == 1;
        Carrying(mark, () => Run(SectionUpsert, ("@n", name), ("@p", prod), ("@k", key), ("@s", section), ("@v", value)));
        return true;
    }

    private const string SectionUpsert =
        "INSERT INTO sections(name, prod, key, section, value) VALUES(@n,@p,@k,@s,@v) ON CONFLICT(name, prod, key, section) DO UPDATE SET value=excluded.value";

    /// <summary>Sets several sections in one transaction (with the request's mark): all of them or none.</summary>
    public void SetSections(string name, string prod, IReadOnlyList<(string key, string section, string value)> sections, ReplayGuard.Mark? mark = null) =>
        Carrying(mark, () =>
        {
            foreach (var (key, section, value) in sections)
                Run(SectionUpsert, ("@n", name), ("@p", prod), ("@k", key), ("@s", section), ("@v", value));
            return sections.Count;
        });

    public bool AddItem(string name, string prod, string item) =>
        Run("INSERT INTO items(name, prod, item, state) VALUES(@n,@p,@i,'') ON CONFLICT DO NOTHING", ("@n", name), ("@p", prod), ("@i", item)) == 1;

    public bool SetItemState(string name, string prod, string item, string state, ReplayGuard.Mark? mark = null) => Carrying(mark, () =>
        Run("UPDATE items SET state=@s WHERE name=@n AND prod=@p AND item=@i", ("@n", name), ("@p", prod), ("@i", item), ("@s", state))) == 1;

    public bool SetPush(string name, string prod, string provider, string reg, bool register) => register
        ? Run("INSERT INTO push(name, prod, provider, reg) VALUES(@n,@p,@v,@r) ON CONFLICT DO NOTHING", ("@n", name), ("@p", prod), ("@v", provider), ("@r", reg)) == 1
        : Run("DELETE FROM push WHERE name=@n AND prod=@p AND provider=@v AND reg=@r", ("@n", name), ("@p", prod), ("@v", provider), ("@r", reg)) == 1;

    // ---- inboxes ----

    public long AddMessage(string owner, string prod, string sender, string body, ReplayGuard.Mark? mark = null) => Carrying(mark, () =>
        Convert.ToInt64(Scalar("INSERT INTO inbox(owner, prod, sender, body) VALUES(@o,@p,@s,@b) RETURNING idx", ("@o", owner), ("@p", prod), ("@s", sender), ("@b", body)),
            System.Globalization.CultureInfo.InvariantCulture), changed: _ => true);

    public List<InboxMessage> Messages(string owner, string prod, long start, int max = 200) =>
        Rows("SELECT idx, body FROM inbox WHERE owner=@o AND prod=@p AND idx>=@s ORDER BY idx LIMIT @m", r => new InboxMessage(Long(r, 0), r.GetString(1)),
            ("@o", owner), ("@p", prod), ("@s", start), ("@m", (long)max));

    public int RemoveMessages(string owner, string prod, long last) =>
        Run("DELETE FROM inbox WHERE owner=@o AND prod=@p AND idx<=@l", ("@o", owner), ("@p", prod), ("@l", last));

    // ---- friends ----

    public List<string> Friends(string name) => Rows("SELECT b FROM friends WHERE a=@a ORDER BY b", r => r.GetString(0), ("@a", name));

    public bool AreFriends(string a, string b) => Any("SELECT 1 FROM friends WHERE a=@a AND b=@b", ("@a", a), ("@b", b));

    public void AddFriendToken(string hash, string from, string to) =>
        Run("INSERT INTO friend_tokens(hash, from_user, to_user, created) VALUES(@h,@f,@t,@c) ON CONFLICT(hash) DO UPDATE SET from_user=excluded.from_user, to_user=excluded.to_user, created=excluded.created",
            ("@h", hash), ("@f", from), ("@t", to), ("@c", Now));

    /// <summary>Uses a friend request's token once: both become friends; false for an unknown or used token.</summary>
    public bool AcceptFriendToken(string hash) => InTransaction(() =>
    {
        // Taking the row is what makes the token single-use: of two instances accepting it at once, one gets it.
        var taken = Rows("DELETE FROM friend_tokens WHERE hash=@h RETURNING from_user, to_user", r => (from: r.GetString(0), to: r.GetString(1)), ("@h", hash));
        if (taken.Count == 0) return false;
        var (from, to) = taken[0];
        Run("DELETE FROM friend_tokens WHERE (from_user=@f AND to_user=@t) OR (from_user=@t AND to_user=@f)", ("@f", from), ("@t", to));
        Run("INSERT INTO friends(a, b) VALUES(@f,@t) ON CONFLICT DO NOTHING", ("@f", from), ("@t", to));
        Run("INSERT INTO friends(a, b) VALUES(@t,@f) ON CONFLICT DO NOTHING", ("@f", from), ("@t", to));
        return true;
    });

    // ---- password resets ----

    public void AddResetToken(string hash, string name, DateTimeOffset expires, ReplayGuard.Mark? mark = null) => Carrying(mark, () =>
        Run("INSERT INTO reset_tokens(hash, name, expires) VALUES(@h,@n,@e) ON CONFLICT(hash) DO UPDATE SET name=excluded.name, expires=excluded.expires",
            ("@h", hash), ("@n", name), ("@e", expires.ToUnixTimeSeconds())));

    /// <summary>Takes a reset token once; the user it belongs to, or null when unknown or expired.</summary>
    public string? TakeResetToken(string hash) => InTransaction(() =>
    {
        var now = Now;
        var taken = Rows("DELETE FROM reset_tokens WHERE hash=@h RETURNING name, expires", r => (name: r.GetString(0), expires: Long(r, 1)), ("@h", hash));
        if (taken.Count == 0) return null;
        Run("DELETE FROM reset_tokens WHERE expires<@now", ("@now", now));
        return taken[0].expires >= now ? taken[0].name : null;
    });

    // ---- rate limits ----

    /// <summary>
    /// Counts one event in the key's window, in one statement whatever instance runs it: a window that has passed
    /// starts again at <paramref name="now"/>. Hits stop one past the count, so a refused key's row stops growing;
    /// true when this event was within the count.
    /// </summary>
    public bool TakeLimit(string key, DateTime now, RateLimit limit, string network = "", bool anonymous = false)
    {
        var hits = Scalar("""
            INSERT INTO limit_windows(key, start, hits, ends, network, anonymous, born) VALUES(@k, @now, 1, @ends, @net, @anon, @now)
            ON CONFLICT(key) DO UPDATE SET
              hits = CASE WHEN limit_windows.start + @len <= @now THEN 1 WHEN limit_windows.hits <= @max THEN limit_windows.hits + 1 ELSE limit_windows.hits END,
              ends = CASE WHEN limit_windows.start + @len <= @now THEN @ends ELSE limit_windows.start + @len END,
              start = CASE WHEN limit_windows.start + @len <= @now THEN @now ELSE limit_windows.start END
            RETURNING hits
            """, ("@k", key), ("@now", now.Ticks), ("@ends", (now + limit.Window).Ticks), ("@len", limit.Window.Ticks), ("@max", (long)limit.Count),
            ("@net", network), ("@anon", anonymous ? 1L : 0L));
        return Convert.ToInt64(hits, System.Globalization.CultureInfo.InvariantCulture) <= limit.Count;
    }

    /// <summary>True when any of the keys' live windows is at its count, in one look; nothing is written.</summary>
    public bool AnyLimitReached(IReadOnlyList<(string key, RateLimit limit)> keys, DateTime now)
    {
        var args = new List<(string, object?)> { ("@now", now.Ticks) };
        var terms = new List<string>();
        for (var i = 0; i < keys.Count; i++)
        {
            terms.Add("(key=@k" + i + " AND start + @len" + i + " > @now AND hits >= @max" + i + ")");
            args.Add(("@k" + i, keys[i].key));
            args.Add(("@len" + i, keys[i].limit.Window.Ticks));
            args.Add(("@max" + i, (long)keys[i].limit.Count));
        }
        return Any("SELECT 1 FROM limit_windows WHERE " + string.Join(" OR ", terms), args.ToArray());
    }

    /// <summary>True when the key holds a window that has not passed.</summary>
    public bool LimitLive(string key, DateTime now) => Any("SELECT 1 FROM limit_windows WHERE key=@k AND ends > @now", ("@k", key), ("@now", now.Ticks));

    /// <summary>How many live windows one network holds.</summary>
    public int NetworkLimitKeys(string network, DateTime now) =>
        (int)Convert.ToInt64(ReadScalar("SELECT COUNT(*) FROM limit_windows WHERE network=@n AND ends > @now", ("@n", network), ("@now", now.Ticks)),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Drops windows that have passed and, given a time, the anonymous ones made before it.</summary>
    public void PruneLimits(DateTime now, DateTime? anonymousBornBefore)
    {
        if (anonymousBornBefore is { } before) Run("DELETE FROM limit_windows WHERE ends <= @now OR (anonymous = 1 AND born < @b)", ("@now", now.Ticks), ("@b", before.Ticks));
        else Run("DELETE FROM limit_windows WHERE ends <= @now", ("@now", now.Ticks));
    }

    public int LimitKeys => (int)Convert.ToInt64(ReadScalar("SELECT COUNT(*) FROM limit_windows"), System.Globalization.CultureInfo.InvariantCulture);

    // ---- account waits ----

    /// <summary>Until when checks of the account from unknown addresses wait (DateTime.MinValue for none).</summary>
    public DateTime AccountWaitUntil(string name)
    {
        var until = ReadScalar("SELECT next_check FROM account_waits WHERE name=@n", ("@n", name));
        return until is null or DBNull ? DateTime.MinValue : new DateTime(Convert.ToInt64(until, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
    }

    /// <summary>
    /// Counts a wrong password for the account in one statement, whichever instance saw it: a window that has passed
    /// and holds no running wait starts again. The failures in the window so far.
    /// </summary>
    public long CountAccountFailure(string name, DateTime now, TimeSpan window) =>
        Convert.ToInt64(Scalar("""
            INSERT INTO account_waits(name, window_start, failures, next_check) VALUES(@n, @now, 1, 0)
            ON CONFLICT(name) DO UPDATE SET
              failures = CASE WHEN account_waits.window_start + @len <= @now AND account_waits.next_check <= @now THEN 1 ELSE account_waits.failures + 1 END,
              window_start = CASE WHEN account_waits.window_start + @len <= @now AND account_waits.next_check <= @now THEN @now ELSE account_waits.window_start END
            RETURNING failures
            """, ("@n", name), ("@now", now.Ticks), ("@len", window.Ticks)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Makes the account's checks from strangers wait until then (a later wait already set stays).</summary>
    public void SetAccountWait(string name, DateTime until) =>
        Run("UPDATE account_waits SET next_check = CASE WHEN next_check < @u THEN @u ELSE next_check END WHERE name=@n", ("@n", name), ("@u", until.Ticks));

    // ---- sign-ins ----

    /// <summary>Whether an account was signed in from an address (by a digest of the two: the address is not kept).</summary>
    public bool IsKnownSignIn(string digest) => Any("SELECT 1 FROM known_signins WHERE digest=@d", ("@d", digest));

    public void AddKnownSignIn(string digest) =>
        Run("INSERT INTO known_signins(digest, at) VALUES(@d,@t) ON CONFLICT(digest) DO UPDATE SET at=excluded.at", ("@d", digest), ("@t", Now));

    // ---- replay guard ----

    /// <summary>When any instance first saw the request key: now, if none did before.</summary>
    public DateTime KeyFirstSeen(string id, DateTime now)
    {
        Run("INSERT INTO replay_keys(id, first_seen) VALUES(@i,@t) ON CONFLICT DO NOTHING", ("@i", id), ("@t", now.Ticks));
        var first = Scalar("SELECT first_seen FROM replay_keys WHERE id=@i", ("@i", id));
        return first is null or DBNull ? now : new DateTime(Convert.ToInt64(first, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
    }

    /// <summary>
    /// A request seen since <paramref name="since"/>: the generation of its target it wrote and that target's
    /// latest generation (equal while nothing wrote the target since); null when unseen.
    /// </summary>
    public (long generation, long latest)? SeenReplay(string fingerprint, DateTime since)
    {
        var rows = Rows("SELECT s.generation, t.generation FROM replay_seen s LEFT JOIN replay_targets t ON t.target = s.target WHERE s.fingerprint=@f AND s.at>=@since",
            r => (Long(r, 0), r.IsDBNull(1) ? -1 : Long(r, 1)), ("@f", fingerprint), ("@since", since.Ticks));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Keeps a processed request: a write's target ("" for none) moves to its next generation, and the fingerprint is
    /// kept with it, in one transaction. Two instances writing one target at once take turns on its row.
    /// </summary>
    public void RecordReplay(string? fingerprint, string target, DateTime at) => InTransaction(() =>
    {
        long g = 0;
        if (target.Length > 0)
            g = Convert.ToInt64(Scalar("INSERT INTO replay_targets(target, generation, at) VALUES(@t,1,@a) ON CONFLICT(target) DO UPDATE SET generation=replay_targets.generation+1, at=excluded.at RETURNING generation",
                ("@t", target), ("@a", at.Ticks)), System.Globalization.CultureInfo.InvariantCulture);
        if (fingerprint is not null)
            Run("INSERT INTO replay_seen(fingerprint, target, generation, at) VALUES(@f,@t,@g,@a) ON CONFLICT(fingerprint) DO UPDATE SET target=excluded.target, generation=excluded.generation, at=excluded.at",
                ("@f", fingerprint), ("@t", target), ("@g", g), ("@a", at.Ticks));
        return 0;
    });

    /// <summary>Forgets what has outlived every key still accepted; a target goes with the fingerprints naming it, never before them.</summary>
    public void PruneReplays(DateTime before) => InTransaction(() =>
    {
        foreach (var sql in new[]
        {
            "DELETE FROM replay_keys WHERE first_seen<@b",
            "DELETE FROM replay_seen WHERE at<@b",
            "DELETE FROM replay_targets WHERE at<@b",
        })
            Run(sql, ("@b", before.Ticks));
        return 0;
    });
}

/// <summary>The database file is not a sound SQLite database; the service does not start on it (and leaves it as it is).</summary>
public sealed class DamagedDatabaseException(string path, string reason)
    : Exception("the database " + path + " is damaged (" + reason + "); the service leaves it as it is: restore it from a backup or move it away");
