namespace Karsk.Server;

/// <summary>The server's entry point: dotnet run --project src/Karsk.Server -- --urls http://127.0.0.1:5080</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var app = ServerHost.Build(args, new GameVerifier());
        await ServerHost.MigrateAsync(app);
        app.Logger.LogInformation("Karsk server: verifying {Version}", app.Services.GetRequiredService<IRunVerifier>().Version);
        await app.RunAsync();
        return 0;
    }
}
