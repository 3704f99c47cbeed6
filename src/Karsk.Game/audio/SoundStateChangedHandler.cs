/*
 * Hands listeners a sound's int id, the type PlaySound returns, not a SoundID.
 */
namespace Karsk;

public delegate void SoundStateChangedHandler(int soundId);
