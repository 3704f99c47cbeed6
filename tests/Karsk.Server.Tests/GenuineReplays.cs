/*
 * Hands out one finished player game per seed, recorded in a temporary folder on first request and
 * then shared by later callers.
 */
using System.Collections.Concurrent;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Replays;
using Karsk.Platform;

namespace Karsk.Server.Tests;

/// <summary>Player games (see PlayerGame) recorded once per seed for the whole test run: real replays of this build.</summary>
public static class GenuineReplays
{
    private static readonly ConcurrentDictionary<int, Lazy<Replay>> s_games = new();

    /// <summary>
    /// GetOrAdd can run its factory twice when threads race, but they all get the one stored Lazy,
    /// so parallel callers of a seed wait for a single recording.
    /// </summary>
    public static Replay Of(int seed) => s_games.GetOrAdd(seed, s => new Lazy<Replay>(() => Record(s))).Value;

    private static Replay Record(int seed)
    {
        string folder = Directory.CreateTempSubdirectory("karsk-server-replay-").FullName;
        try
        {
            var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Unmade()));
            return PlayerGame.Record(settings, folder, seed);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
