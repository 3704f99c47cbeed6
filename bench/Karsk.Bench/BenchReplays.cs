/*
 * Records games in parallel, using up to half the processors, and returns their bytes in seed
 * order.
 */
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Replays;

namespace Karsk.Bench;

/// <summary>Distinct genuine replays for the load test: player games (see <see cref="PlayerGame"/>) of seeds 1, 2, …, recorded side by side.</summary>
public static class BenchReplays
{
    public static byte[][] Make(int count)
    {
        var replays = new byte[count][];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            string folder = Directory.CreateTempSubdirectory("karsk-bench-replay-").FullName;
            try
            {
                var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Unmade()));
                // Each game writes only its own slot, so the array needs no lock; seed i + 1 ties
                // slot 0 to seed 1 however the threads are scheduled.
                replays[i] = PlayerGame.Record(settings, folder, seed: i + 1).ToBytes();
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        });
        return replays;
    }
}
