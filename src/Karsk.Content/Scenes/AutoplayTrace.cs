using System.Globalization;
using System.Numerics;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// A seeded headless autoplay run that tells its exact state once a simulated second: the moment of
/// <see cref="AutoplayRun.Moment"/> and a checksum of the pose of every active object in its scenes. Two runs of one
/// seed print the same lines, whether alone or beside other runs on other threads.
/// </summary>
public sealed class AutoplayTrace : IDisposable
{
    private readonly App _app;

    /// <summary>Makes the run (its own <see cref="App"/>, current on the calling thread) in <paramref name="dataDirectory"/>.</summary>
    public AutoplayTrace(SettingsAssets settings, string dataDirectory, int seed)
    {
        _app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = seed });
        Run = new AutoplayRun(_app, settings);
    }

    public AutoplayRun Run { get; }

    /// <summary>Plays one more simulated second and returns the state at its end.</summary>
    public string NextSecond()
    {
        Run.Run(1.0);
        return string.Create(CultureInfo.InvariantCulture, $"{Run.Moment()}, poses {PoseChecksum(_app):x16}");
    }

    /// <summary>FNV-1a over the bits of the world position and rotation of every active object, in scene order.</summary>
    public static ulong PoseChecksum(App app)
    {
        ulong hash = 14695981039346656037UL;
        Hash(app.Scenes.Persistent, ref hash);
        Hash(app.Scenes.Active, ref hash);
        return hash;
    }

    private static void Hash(Scene scene, ref ulong hash)
    {
        for (int i = 0; i < scene.RootCount; i++) Hash(scene.GetRoot(i), ref hash);
    }

    private static void Hash(SceneObject obj, ref ulong hash)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        Vector3 p = obj.Transform.Position;
        Quaternion r = obj.Transform.Rotation;
        Mix(ref hash, p.X);
        Mix(ref hash, p.Y);
        Mix(ref hash, p.Z);
        Mix(ref hash, r.X);
        Mix(ref hash, r.Y);
        Mix(ref hash, r.Z);
        Mix(ref hash, r.W);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Hash(obj.Transform.GetChild(i).SceneObject, ref hash);
    }

    private static void Mix(ref ulong hash, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int b = 0; b < 4; b++)
        {
            hash ^= (bits >> (8 * b)) & 0xFF;
            hash *= 1099511628211UL;
        }
    }

    public void Dispose() => _app.Dispose();
}
