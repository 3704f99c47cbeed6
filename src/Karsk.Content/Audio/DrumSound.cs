/*
 * Names the drum voices that song beats and effects request.
 */
namespace Karsk.Content.Audio;

internal enum DrumSound
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    LowTom,
    HighTom,
    Rim,
}
