namespace Karsk.Server.Tests;

/// <summary>Without PostgreSQL the server's tests skip with one reason, unless CI requires them to run (and fail).</summary>
public sealed class PostgresClusterTests
{
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(true, "1", false)]
    [InlineData(false, null, true)]
    [InlineData(false, "0", true)]
    [InlineData(false, "1", false)]
    public void TheTestsSkipOnlyWithoutPostgresAndWhenNotRequired(bool installed, string? required, bool skipped)
    {
        string? reason = PostgresCluster.SkipReasonFor(installed, required);

        Assert.Equal(skipped, reason != null);
        if (reason != null) Assert.Contains(PostgresCluster.RequireVariable, reason);
    }
}
