using System.Buffers;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// Every clip the game plays, synthesised in the background from start-up on (there are no sound files), keyed by
/// the names of the sound catalogue. Clips are mono at <see cref="Mixer.SampleRate"/>, centred on zero and peak below full scale; the
/// <see cref="Loops"/> join end to start without a click.
/// </summary>
public static class SoundLibrary
{
    /// <summary>The short one-shot effects.</summary>
    public static IReadOnlyList<string> Effects { get; } =
    [
        "Explosion", "Rocket1", "Rocket2", "Rocket3", "Jump", "Upgrade", "Coin", "RocketHit", "Click", "LevelUp", "Wood",
    ];

    /// <summary>The clips made to be played looping: the engine and the three soundtracks.</summary>
    public static IReadOnlyList<string> Loops { get; } = ["Moving", "SoundtrackMenu", "SoundtrackMain", "SoundtrackBattle"];

    /// <summary>Synthesises every clip and waits for them all.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var (library, done) = Start();
        done.Wait();
        return library;
    }

    /// <summary>
    /// Every clip at its real length but never made (silent): what a headless re-simulation needs, as the game's
    /// timing hangs on clip lengths and never on their samples.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Unmade()
    {
        var library = new Dictionary<string, AudioClip>(Effects.Count + Loops.Count, StringComparer.Ordinal);
        foreach (Song song in (Song[])[MenuTheme.Compose(), MainTheme.Compose(), BattleTheme.Compose()])
        {
            library.Add(song.Name, AudioClip.Pending(song.Name, song.Frames, Mixer.SampleRate));
        }
        foreach (string name in (string[])[.. Effects, "Moving"])
        {
            library.Add(name, AudioClip.Pending(name, EffectSounds.Frames(name), Mixer.SampleRate));
        }
        return library;
    }

    /// <summary>
    /// Returns every clip at once, each of known length but still without its samples, and synthesises them on
    /// background threads: start-up goes on (the window opens, the first frames are drawn) while the sound is made,
    /// and a clip played before it is ready is heard once it is, from where it would be by then. The menu music comes
    /// first, then the effects, then the game's two soundtracks one after the other, so the memory of only one
    /// soundtrack's synthesis is in use at a time. <paramref name="onFailure"/> hears of a clip that could not be
    /// made; the clip stays silent. <c>Done</c> completes when every clip has its samples. With
    /// <paramref name="after"/>, the synthesis begins only once that has completed.
    /// </summary>
    public static (IReadOnlyDictionary<string, AudioClip> Clips, Task Done) Start(Action<string, Exception>? onFailure = null, Task? after = null)
    {
        var library = new Dictionary<string, AudioClip>(Effects.Count + Loops.Count, StringComparer.Ordinal);
        AudioClip Pending(string name, int frames)
        {
            var clip = AudioClip.Pending(name, frames, Mixer.SampleRate);
            library.Add(name, clip);
            return clip;
        }

        Song[] songs = [MenuTheme.Compose(), MainTheme.Compose(), BattleTheme.Compose()];
        var songClips = new AudioClip[songs.Length];
        for (int i = 0; i < songs.Length; i++) songClips[i] = Pending(songs[i].Name, songs[i].Frames);

        (string Name, Func<DrumKit, AudioClip> Make)[] effects =
        [
            ("Moving", _ => EffectSounds.Moving()),
            ("Explosion", _ => EffectSounds.Explosion()),
            ("LevelUp", EffectSounds.LevelUp),
            ("Rocket3", _ => EffectSounds.Rocket(3)),
            ("Rocket2", _ => EffectSounds.Rocket(2)),
            ("Rocket1", _ => EffectSounds.Rocket(1)),
            ("Upgrade", _ => EffectSounds.Upgrade()),
            ("RocketHit", _ => EffectSounds.RocketHit()),
            ("Wood", _ => EffectSounds.Wood()),
            ("Jump", _ => EffectSounds.Jump()),
            ("Coin", _ => EffectSounds.Coin()),
            ("Click", _ => EffectSounds.Click()),
        ];
        var effectClips = new AudioClip[effects.Length];
        for (int i = 0; i < effects.Length; i++) effectClips[i] = Pending(effects[i].Name, EffectSounds.Frames(effects[i].Name));

        Task done = Task.Run(async () =>
        {
            if (after != null) await after.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            // The menu's music first (the menu plays it from its first frame), then the effects (they are quick), then
            // the game's soundtracks one after the other, each with every core, sharing one pool of scratch buffers.
            var kit = new DrumKit();
            ArrayPool<float>? pool = ArrayPool<float>.Create(maxArrayLength: 1 << 23, maxArraysPerBucket: 64);
            Make(songClips[0], () => songs[0].Render(kit, pool), onFailure);
            Parallel.For(0, effects.Length, i => Make(effectClips[i], () => effects[i].Make(kit), onFailure));
            for (int i = 1; i < songs.Length; i++)
            {
                Song song = songs[i];
                Make(songClips[i], () => song.Render(kit, pool), onFailure);
            }
            // The scratch buffers (about 20 MB: the loop, the echo's send and the bars, in the large-object heap) are
            // let go now. A collection alone leaves their memory with the heap, which keeps it for allocations that
            // never come (the game allocates next to nothing as it plays), so the process's resident size would stay
            // at the synthesis's peak for the whole run; the aggressive one gives it back to the system. It stops
            // every thread for the length of one full collection of a small heap (19–30 ms at a load of 8–11), once,
            // about a second into the menu.
            pool = null;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
        return (library, done);
    }

    private static void Make(AudioClip pending, Func<AudioClip> make, Action<string, Exception>? onFailure)
    {
        try
        {
            AudioClip made = make();
            if (made.Name != pending.Name) throw new InvalidOperationException($"The recipe of '{pending.Name}' made '{made.Name}'.");
            pending.Complete(made);
        }
        catch (Exception e)
        {
            pending.Fail(e);
            onFailure?.Invoke(pending.Name, e);
            throw;
        }
    }

    /// <summary>
    /// The clip records of the sound settings: one per id that has a clip in <paramref name="library"/>, in id
    /// order. Ids the game never plays (and <see cref="SoundID.None"/>) get no record.
    /// </summary>
    public static AudioResourceRecord[] Records(IReadOnlyDictionary<string, AudioClip> library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var records = new List<AudioResourceRecord>();
        foreach (SoundID id in Enum.GetValues<SoundID>())
        {
            if (id != SoundID.None && library.TryGetValue(id.ToString(), out AudioClip? clip)) records.Add(new AudioResourceRecord(id, clip));
        }
        return records.ToArray();
    }
}
