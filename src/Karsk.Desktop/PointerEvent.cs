using System.Numerics;

namespace Karsk.Desktop;

/// <summary>One mouse event from the window system: a button going down or up, or the cursor moving (window pixels, y down).</summary>
internal readonly record struct PointerEvent(PointerEventKind Kind, int Button, bool Pressed, Vector2 Position);
