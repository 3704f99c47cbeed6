namespace Karsk.Server.Tests;

/// <summary>A table of cases against a real PostgreSQL: skipped with one reason where none is installed.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason) Skip = reason;
    }
}
