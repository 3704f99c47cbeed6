using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// Every clip the game plays, synthesised at start-up (there are no sound files), keyed by the names of the sound
/// catalogue. Clips are mono at <see cref="Mixer.SampleRate"/>, centred on zero and peak below full scale; the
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

    /// <summary>
    /// Synthesises every clip. The clips are built in parallel (and the bars of each soundtrack too), longest first,
    /// so start-up waits for little more than the longest soundtrack.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var kit = new DrumKit();
        Func<AudioClip>[] builders =
        [
            () => MenuTheme.Compose().Render(kit),
            () => BattleTheme.Compose().Render(kit),
            () => MainTheme.Compose().Render(kit),
            EffectSounds.Moving,
            EffectSounds.Explosion,
            () => EffectSounds.LevelUp(kit),
            () => EffectSounds.Rocket(3),
            () => EffectSounds.Rocket(2),
            () => EffectSounds.Rocket(1),
            EffectSounds.Upgrade,
            EffectSounds.RocketHit,
            EffectSounds.Wood,
            EffectSounds.Jump,
            EffectSounds.Coin,
            EffectSounds.Click,
        ];
        // One task per clip: the jobs are few and very unequal, so none should queue behind a soundtrack.
        var tasks = new Task<AudioClip>[builders.Length];
        for (int i = 0; i < builders.Length; i++) tasks[i] = Task.Run(builders[i]);
        Task.WaitAll(tasks);

        var library = new Dictionary<string, AudioClip>(tasks.Length, StringComparer.Ordinal);
        foreach (Task<AudioClip> task in tasks) library.Add(task.Result.Name, task.Result);
        return library;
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
