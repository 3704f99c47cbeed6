namespace Karsk.Platform;

/// <summary>One clip being read at a gain that may be ramping: the sound of a voice, or the tail of one being cut.</summary>
internal struct Strand
{
    public AudioClip? Clip;
    public double Position;
    public bool Loop;
    /// <summary>The gain applied to the last frame rendered.</summary>
    public float Gain;
    /// <summary>Where the running ramp ends.</summary>
    public float Target;
    public float Step;
    /// <summary>Frames left of the running ramp; kept here so a ramp runs its full length however the sound is cut into blocks.</summary>
    public int RampLeft;
}

/// <summary>
/// The renderer's side of a <see cref="MixerVoice"/>. Only the renderer reads or writes it; the game reaches it
/// through commands. Besides the sound itself it holds a tail: what the voice played before a stop, a restart or a
/// seek, fading out over <see cref="Mixer.GainRampFrames"/> while the new sound starts.
/// </summary>
internal sealed class VoiceState
{
    public Strand Main;
    public Strand Tail;
    public bool Playing;
    public bool TailActive;
    /// <summary>False until the first block after a start, which decides whether the start needs a fade-in.</summary>
    public bool GainStarted;
    /// <summary>The clip's samples were not ready when last rendered: it fades in once they are.</summary>
    public bool Waiting;
    /// <summary>Index in the renderer's list of states that make sound, or -1.</summary>
    public int ActiveIndex = -1;
}
