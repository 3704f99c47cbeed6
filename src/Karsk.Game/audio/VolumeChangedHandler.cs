/*
 * Passes the new volume before the old; swapped floats would still compile.
 */
namespace Karsk;

public delegate void VolumeChangedHandler(float value, float oldValue);
