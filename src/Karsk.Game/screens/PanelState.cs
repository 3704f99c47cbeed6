namespace Karsk;

/// <summary>The settings panel: closed, unfolding, open or folding back.</summary>
public enum PanelState
{
    Closed,
    Opening,
    Open,
    Closing,
}
