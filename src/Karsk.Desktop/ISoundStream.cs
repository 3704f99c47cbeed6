namespace Karsk.Desktop;

/// <summary>
/// The sound card's end of <see cref="StreamFeeder"/>: a stream that holds two buffers of
/// <see cref="StreamFeeder.BufferFrames"/> and plays them in turn, as a raylib audio stream does.
/// </summary>
internal interface ISoundStream
{
    /// <summary>True when the stream has played a buffer out and can take another.</summary>
    bool HasRoom { get; }

    /// <summary>Hands the stream one full buffer of interleaved stereo.</summary>
    void Submit(float[] interleavedStereo);

    void Play();
}
