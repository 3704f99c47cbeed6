/*
 * Selects the branch of Oscillator.Sample; Saw is handled by its default.
 */
namespace Karsk.Content.Audio;

internal enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}
