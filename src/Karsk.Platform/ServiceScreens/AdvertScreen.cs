using System.Globalization;
using System.Numerics;
using static Karsk.Platform.WidgetFactory;

namespace Karsk.Platform;

/// <summary>
/// The interstitial card of the local advert network: a game tip over the whole screen, with a close button that
/// counts down before it can be used. Closing it tells the advert service; the card goes when the advert is over.
/// </summary>
public sealed class AdvertScreen : Component
{
    public const string ObjectName = "AdvertScreen";

    private static readonly Color4 s_backdrop = new(0.02f, 0.03f, 0.06f, 0.88f);
    private static readonly Color4 s_card = Color4.FromBytes(34, 52, 86);
    private static readonly Color4 s_banner = Color4.FromBytes(240, 140, 30);
    private static readonly Color4 s_ink = Color4.FromBytes(245, 245, 240);
    private static readonly Color4 s_faint = Color4.FromBytes(170, 184, 205);

    private AdvertService _adverts = null!;
    private Button _close = null!;
    private TextWidget _countdown = null!;
    // The whole seconds the countdown shows (-1: none), so its text is made only when the number changes.
    private int _shownSeconds = -1;

    public Button CloseButton => _close;

    internal static SceneObject Build(App app, string tip)
    {
        var root = WidgetFactory.Canvas(ObjectName, ServiceScreens.SortOrder);
        Veil(root, "Backdrop", s_backdrop, blocksPointer: true);
        var card = Image(root, "Card", Centre, Vector2.Zero, new Vector2(920, 1300), s_card, cornerRadius: 48);
        Text(card.SceneObject, "Label", Top, new Vector2(0, -60), new Vector2(600, 50), "ADVERTISEMENT", 40, s_faint);
        var banner = Image(card.SceneObject, "Banner", Top, new Vector2(0, -260), new Vector2(820, 260), s_banner, cornerRadius: 36);
        Text(banner.SceneObject, "Name", Centre, new Vector2(0, 20), new Vector2(760, 150), "KARSK", 140, s_ink);
        Text(banner.SceneObject, "Slogan", Centre, new Vector2(0, -80), new Vector2(760, 50), "THE TANK RUNNER", 44, s_ink);
        Text(card.SceneObject, "TipTitle", Centre, new Vector2(0, 120), new Vector2(800, 80), "DID YOU KNOW?", 64, s_banner);
        var lines = Wrap(tip, 24);
        for (int i = 0; i < lines.Count; i++)
        {
            Text(card.SceneObject, "Tip" + i, Centre, new Vector2(0, 10 - i * 80), new Vector2(820, 70), lines[i], 56, s_ink);
        }
        string[] pictures = [Pictures.Score, Pictures.Engine, Pictures.Leaderboard];
        for (int i = 0; i < pictures.Length; i++)
        {
            var icon = Image(card.SceneObject, "Icon" + i, Centre, new Vector2((i - 1) * 220, -330), new Vector2(150, 150), s_banner, pictures[i], 75);
            icon.RaycastTarget = false;
        }
        Text(card.SceneObject, "Footer", Bottom, new Vector2(0, 80), new Vector2(800, 50), "Play free, every day", 40, s_faint);

        var screen = root.AddComponent<AdvertScreen>();
        screen._adverts = app.Services.Adverts;
        screen._close = Button(card.SceneObject, "CloseButton", TopRight, new Vector2(-80, -80), new Vector2(110, 110), Color4.FromBytes(20, 24, 34), Pictures.Close, 55);
        // The keys and the pad reach the close too: the focus goes to it first, and the back action presses it.
        screen._close.FocusFirst = true;
        screen._close.BackAction = true;
        screen._close.HintAction = InputAction.Confirm;
        screen._close.Interactable = false;
        screen._close.Image!.Alpha = 0.35f;
        // Beside the button, not in it, so that the count stays clear while the button is faded.
        screen._countdown = Text(card.SceneObject, "Countdown", TopRight, new Vector2(-80, -80), new Vector2(100, 100), "", 64, s_ink);
        screen._close.AddListener(screen.OnClose);
        screen.Refresh();
        return root;
    }

    protected internal override void Frame() => Refresh();

    private void Refresh()
    {
        if (!_adverts.IsShowing)
        {
            SceneObject.Destroy();
            return;
        }
        bool usable = _adverts.CanClose;
        _close.Interactable = usable;
        _close.Image!.Picture = usable ? Pictures.Close : "";
        _close.Image.Alpha = usable ? 1f : 0.35f;
        int seconds = usable ? -1 : (int)Math.Ceiling(_adverts.CloseDelayLeft);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown.Text = seconds < 0 ? "" : seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void OnClose()
    {
        _adverts.Close();
        // The card goes on its next frame; nothing more to press meanwhile.
        if (!_adverts.IsShowing) _close.Interactable = false;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at spaces.</summary>
    internal static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
