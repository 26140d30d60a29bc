using Xunit;

namespace Glimmerfall.Testing;

/// <summary>
/// A test of several service instances, on the PostgreSQL test database and a Redis. In CI it always runs;
/// elsewhere it is reported as skipped when either is missing.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (TestDatabases.IsCi) return;
        if (TestDatabases.PostgresConnection == null) Skip = $"{TestDatabases.Variable} is not set: bash .ci/run starts PostgreSQL and sets it.";
        else if (!RedisServer.Available) Skip = $"{RedisServer.Variable} is not set and redis-server is not installed: bash .ci/run starts one.";
    }
}
