namespace Karsk.Content.Audio;

/// <summary>One note of a track, in sixteenth-note steps from the start of the song.</summary>
internal readonly record struct NoteEvent(int Step, int Length, int Midi, float Velocity);
