using Glimmerfall.Store;
using Npgsql;

namespace Glimmerfall.Testing;

/// <summary>
/// The databases the store tests run on: a fresh SQLite file, and a fresh schema of the PostgreSQL test
/// database that bash .ci/run starts and names in GLIMMERFALL_TEST_POSTGRES.
/// </summary>
public static class TestDatabases
{
    public const string Variable = "GLIMMERFALL_TEST_POSTGRES";

    /// <summary>The kinds to run on: PostgreSQL wherever its test database is named, and always in CI.</summary>
    public static IEnumerable<object[]> Kinds()
    {
        yield return new object[] { "sqlite" };
        if (PostgresConnection != null || IsCi) yield return new object[] { "postgresql" };
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? PostgresConnection =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>A fresh, empty database of the kind, gone when disposed.</summary>
    public static Database Create(string kind) => kind == "sqlite" ? Database.Sqlite() : Database.Postgres();

    public sealed class Database : IDisposable
    {
        readonly Action cleanup;

        Database(string kind, string connection, Action cleanup)
        {
            Kind = kind;
            Connection = connection;
            this.cleanup = cleanup;
        }

        public string Kind { get; }

        /// <summary>For SQLite the file's path, for PostgreSQL a connection string confined to the fresh schema.</summary>
        public string Connection { get; }

        public IGameStore OpenStore() =>
            Kind == "sqlite" ? new SqliteGameStore(Connection) : new PostgresGameStore(Connection);

        public static Database Sqlite()
        {
            var folder = Directory.CreateTempSubdirectory("glimmerfall-store-").FullName;
            return new Database("sqlite", Path.Combine(folder, "glimmerfall.db"), () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            });
        }

        public static Database Postgres()
        {
            var baseConnection = PostgresConnection ?? throw new InvalidOperationException(
                $"{Variable} names no PostgreSQL test database: bash .ci/run starts one and sets it.");
            var schema = "test_" + Guid.NewGuid().ToString("N");
            Run(baseConnection, $"CREATE SCHEMA {schema}");
            var confined = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString();
            return new Database("postgresql", confined, () =>
            {
                NpgsqlConnection.ClearAllPools();
                Run(baseConnection, $"DROP SCHEMA {schema} CASCADE");
            });
        }

        /// <summary>Test set-up only: the schema name is made here, never taken from outside.</summary>
        static void Run(string connection, string sql)
        {
            using var c = new NpgsqlConnection(connection);
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        public void Dispose() => cleanup();
    }
}
