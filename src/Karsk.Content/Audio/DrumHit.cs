/*
 * Holds one drum stroke as an immutable value, compared by content.
 */
namespace Karsk.Content.Audio;

internal readonly record struct DrumHit(int Step, DrumSound Sound, float Velocity);
