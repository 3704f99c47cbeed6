/*
 * Signature for listeners told of a mute switch, where true means silenced.
 */
namespace Karsk;

public delegate void MuteChangedHandler(bool mute);
