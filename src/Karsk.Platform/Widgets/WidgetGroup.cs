namespace Karsk.Platform;

/// <summary>Gives every widget below it a shared alpha; a non-interactable group blocks its buttons.</summary>
public class WidgetGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// A second factor of the group's alpha, for a group that makes way for something drawn over its place while its
    /// own <see cref="Alpha"/> is tweened by someone else.
    /// </summary>
    public float Presence { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool IsAlive => !IsDestroyed;
}
