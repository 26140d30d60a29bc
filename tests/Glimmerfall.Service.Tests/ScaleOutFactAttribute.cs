using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>
/// A test that needs PostgreSQL and Redis. In CI it always runs (and fails without them); elsewhere it is
/// reported as skipped when either is not named, so nobody mistakes it for a pass.
/// </summary>
public sealed class ScaleOutFactAttribute : FactAttribute
{
    public ScaleOutFactAttribute()
    {
        if ((TestDatabases.PostgresConnection == null || TestRedis.SharedAddress == null) && !TestDatabases.IsCi)
            Skip = $"{TestDatabases.Variable} or {TestRedis.Variable} is not set: bash .ci/run starts PostgreSQL and Redis and sets them.";
    }
}
