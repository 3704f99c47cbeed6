namespace Karsk.Server.Tests;

/// <summary>A test against a real PostgreSQL: skipped with one reason where none is installed (see <see cref="PostgresCluster"/>).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason) Skip = reason;
    }
}
