using Karsk.Platform;

namespace Karsk.Content.Screens;

/// <summary>
/// Fades its group out while the settings panel is unfolded and back in when it folds, on real time (the panel opens
/// in a paused game too). The panel's volume sliders and options button reach across the middle of the canvas, where
/// the menu's title and the game-over words stand.
/// </summary>
public sealed class MakesWayForSettings : Component
{
    private const float FADE_TIME = 0.25f;

    [SceneReference] internal WidgetGroup? m_Group;
    [SceneReference] internal UIController? m_UI;

    public static void Add(WidgetGroup group, UIController ui)
    {
        var way = group.SceneObject.AddComponent<MakesWayForSettings>();
        way.m_Group = group;
        way.m_UI = ui;
    }

    protected override void Frame()
    {
        float target = m_UI!.PanelState is PanelState.Opening or PanelState.Open ? 0f : 1f;
        float step = (float)App.Clock.RealDeltaTime / FADE_TIME;
        float presence = m_Group!.Presence;
        m_Group.Presence = presence < target ? MathF.Min(target, presence + step) : MathF.Max(target, presence - step);
    }
}
