namespace Karsk.Platform.Tests;

/// <summary>An App with its own temporary data folder and the tests' fixed frame time.</summary>
public sealed class TestHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _dataDirectory;

    public TestHost(int seed = 1)
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        App = new App(new AppOptions { DataDirectory = _dataDirectory, Seed = seed });
    }

    public App App { get; }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) App.Tick(Frame);
    }

    public void RunFor(double seconds) => App.RunFor(seconds, Frame);

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
