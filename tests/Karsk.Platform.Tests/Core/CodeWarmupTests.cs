namespace Karsk.Platform.Tests;

public sealed class CodeWarmupTests
{
    // The desktop never waits for the warm-up, so a method it cannot prepare must be skipped, never fault the
    // whole task and leave the rest uncompiled.
    [Fact]
    public async Task TheEngineAssembliesArePreparedWithoutAFault()
    {
        var (methods, _) = await CodeWarmup.Start(CodeWarmup.EngineAssemblies).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.True(methods > 1000, $"only {methods} methods were prepared");
    }
}
