using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rotmarch.CloudServer;

/// <summary>
/// What differs between the databases the store runs on: how a connection is had, the few column types the two
/// spell differently, and how two instances starting together keep from migrating the schema at once. The commands
/// themselves are one text for both.
/// </summary>
internal abstract class StoreEngine : IDisposable
{
    /// <summary>The database as a message may name it (never with a password).</summary>
    public abstract string Name { get; }

    /// <summary>Runs work on a connection: the one SQLite connection under its lock, or a pooled PostgreSQL one.</summary>
    public abstract T Use<T>(Func<DbConnection, T> work);

    /// <summary>Runs a query on a connection that may be another than the writer's (SQLite's readers never wait for its writes).</summary>
    public virtual T Read<T>(Func<DbConnection, T> query) => Use(query);

    /// <summary>The portable schema text with this database's types: "{blob}" and "{serial}" (an increasing key).</summary>
    public abstract string Ddl(string text);

    /// <summary>Held until the transaction ends: a second instance starting at the same moment waits for the first's migration.</summary>
    public abstract void LockSchema(DbConnection c, DbTransaction tx);

    public abstract void Dispose();

    /// <summary>A PostgreSQL connection string ("Host=...;Database=...") holds '='; a SQLite file path does not.</summary>
    public static bool IsConnectionString(string database) => database.Contains('=');

    /// <summary>The database as a message may name it: a file path, or the PostgreSQL database and host without the password.</summary>
    public static string Describe(string database)
    {
        if (!IsConnectionString(database)) return database;
        try
        {
            var b = new NpgsqlConnectionStringBuilder(database);
            return "PostgreSQL database " + (b.Database ?? b.Username ?? "") + " at " + b.Host + (b.Port != NpgsqlConnection.DefaultPort ? ":" + b.Port : "");
        }
        catch (ArgumentException)
        {
            return "a connection string";
        }
    }
}

/// <summary>One SQLite file; one connection serves every request under a lock (SQLite has one writer anyway).</summary>
internal sealed class SqliteEngine : StoreEngine
{
    private readonly SqliteConnection m_Db;
    private readonly object m_Lock = new();

    /// <summary>Opens the file, made only readable by its owner; a file that is not a sound database stops here and is left as it is.</summary>
    public SqliteEngine(string path)
    {
        Name = path;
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
            using var setup = m_Db.CreateCommand();
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
            setup.ExecuteNonQuery();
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
    }

    public override string Name { get; }

    public override T Use<T>(Func<DbConnection, T> work)
    {
        lock (m_Lock) return work(m_Db);
    }

    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> m_Readers = new();
    private bool m_Disposed;

    /// <summary>
    /// A query on a reader connection of its own: under WAL readers see the last commit and never wait for the
    /// writer, so sign-ins and reads do not queue behind backups' commits.
    /// </summary>
    public override T Read<T>(Func<DbConnection, T> query)
    {
        if (!m_Readers.TryTake(out var db))
        {
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Name, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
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

    public override string Ddl(string text) => text.Replace("{blob}", "BLOB").Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT");

    public override void LockSchema(DbConnection c, DbTransaction tx)
    {
        // One process owns the file: the connection's lock is all there is to hold.
    }

    /// <summary>The -wal and -shm files are made while the schema is set up; they get the file's mode.</summary>
    public void KeepCompanionsPrivate()
    {
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(Name + suffix)) KeepPrivate(Name + suffix);
    }

    /// <summary>
    /// The database holds password hashes, e-mail addresses, backups and inboxes: owner only. The file is made so
    /// before SQLite opens it, and SQLite gives its -wal and -shm files the same mode.
    /// </summary>
    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            using var f = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
            return;
        }
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
    }

    public override void Dispose()
    {
        Volatile.Write(ref m_Disposed, true);
        lock (m_Lock) m_Db.Dispose();
        while (m_Readers.TryTake(out var db)) db.Dispose();
    }
}

/// <summary>A PostgreSQL database shared by any number of instances; each command takes a pooled connection.</summary>
internal sealed class PostgresEngine : StoreEngine
{
    private readonly NpgsqlDataSource m_Source;

    public PostgresEngine(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(b.Host)) throw new ArgumentException("the connection string names no Host");
        Name = Describe(connectionString);
        m_Source = NpgsqlDataSource.Create(b);
    }

    public override string Name { get; }

    public override T Use<T>(Func<DbConnection, T> work)
    {
        using var c = m_Source.OpenConnection();
        return work(c);
    }

    public override string Ddl(string text) => text.Replace("{blob}", "BYTEA").Replace("{serial}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");

    public override void LockSchema(DbConnection c, DbTransaction tx)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // Any fixed number: the lock only has to be the same one on every instance.
        cmd.CommandText = "SELECT pg_advisory_xact_lock(726176)";
        cmd.ExecuteNonQuery();
    }

    public override void Dispose() => m_Source.Dispose();
}
