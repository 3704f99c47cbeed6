using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Karsk.Platform;

namespace Karsk.Content.Replays;

/// <summary>
/// What a replay must match to reproduce here: the build (the version and the exact compiled game, platform and
/// content) and a hash of the content data (the settings and the road's maps).
/// </summary>
public static class ReplayIdentity
{
    private static readonly ConcurrentDictionary<string, string> s_contentHashes = new(StringComparer.Ordinal);
    private static readonly Lazy<string> s_build = new(MakeBuild);

    /// <summary>This build: its version and a short hash of the compiled assemblies that decide a run.</summary>
    public static string Build => s_build.Value;

    /// <summary>SHA-256 (hex) of every data file under <paramref name="dataDirectory"/>, by path and content, in path order.</summary>
    public static string ContentHash(string dataDirectory) =>
        s_contentHashes.GetOrAdd(Path.GetFullPath(dataDirectory), static folder =>
        {
            var files = new List<string>();
            foreach (string pattern in (string[])["*.json", "*.txt"]) files.AddRange(Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories));
            var relative = files.ConvertAll(f => Path.GetRelativePath(folder, f).Replace('\\', '/'));
            relative.Sort(StringComparer.Ordinal);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (string name in relative)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
                byte[] bytes = File.ReadAllBytes(Path.Combine(folder, name));
                hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
                hash.AppendData(bytes);
            }
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        });

    /// <summary>The origin a run of this build on <paramref name="dataDirectory"/>, started as <paramref name="start"/>, is recorded with.</summary>
    public static ReplayOrigin Origin(RunStart start, string dataDirectory) => new(Build, ContentHash(dataDirectory), start.ToString());

    private static string MakeBuild()
    {
        var game = typeof(GameController).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        // The commit it was built from (after the '+'), short; the hash below tells builds of one commit apart.
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[(plus + 1)..Math.Min(version.Length, plus + 8)];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in (Assembly[])[typeof(App).Assembly, game, typeof(ReplayIdentity).Assembly])
        {
            hash.AppendData(assembly.ManifestModule.ModuleVersionId.ToByteArray());
        }
        return $"{version}/{Convert.ToHexStringLower(hash.GetHashAndReset())[..12]}";
    }
}
