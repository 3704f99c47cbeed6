namespace Karsk.Server;

/// <summary>The server's entry point: dotnet run --project src/Karsk.Server -- --urls http://127.0.0.1:5080</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        await Task.CompletedTask;
        Console.Error.WriteLine("Karsk.Server: the replay verifier is not wired yet");
        return 1;
    }
}
