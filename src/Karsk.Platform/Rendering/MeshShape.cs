/*
 * Selects which solid a MeshRenderer draws; Box is the zero value, hence the default.
 */
namespace Karsk.Platform;

public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
}
