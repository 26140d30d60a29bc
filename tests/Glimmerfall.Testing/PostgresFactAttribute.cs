using Xunit;

namespace Glimmerfall.Testing;

/// <summary>
/// A test that needs the PostgreSQL test database. In CI it always runs (and fails without the database);
/// elsewhere it is reported as skipped when no test database is named, so nobody mistakes it for a pass.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.PostgresConnection == null && !TestDatabases.IsCi)
            Skip = $"{TestDatabases.Variable} is not set: bash .ci/run starts PostgreSQL and sets it.";
    }
}
