namespace Rotmarch.CloudServer.Tests;

/// <summary>
/// The store the service under test runs on. This project's tests run on SQLite files; the same tests built as
/// Rotmarch.CloudServer.Tests.Postgres run on PostgreSQL, each service in a schema of its own in one cluster that the
/// run starts.
/// </summary>
public static class TestStore
{
#if ROTMARCH_TEST_POSTGRES
    public static readonly bool Postgres = true;
#else
    public static readonly bool Postgres = false;
#endif

    /// <summary>
    /// The database for a service whose data folder is <paramref name="dataDir"/>: null (the SQLite file in the folder),
    /// or a connection string to a schema kept for that folder, so a restart on the folder finds its data again.
    /// </summary>
    public static string? For(string dataDir) => Postgres ? PostgresCluster.Shared.SchemaFor(dataDir) : null;
}
