namespace Karsk.Platform;

/// <summary>Gives every widget below it a shared alpha; a non-interactable group blocks its buttons.</summary>
public class WidgetGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool IsAlive => !IsDestroyed;
}
