/*
 * Checks how key and gamepad reports turn into game actions, how key bindings are changed, stored
 * and read back, and how a key can be captured without acting. The tests report raw input, tick
 * the host and then read held, pressed and released actions. DownsOver does the ticking where new
 * presses are what matters. An action may have several sources at once, so its press and release
 * edges depend on all of them together.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class KeysAndGamepadTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.App.Input;

    /// <summary>
    /// Ticks the given number of frames and lists each newly pressed action. Within a frame the
    /// order is that of the enum values, not of the reports, and the expected lists rely on this.
    /// </summary>
    private List<InputAction> DownsOver(int frames)
    {
        var downs = new List<InputAction>();
        for (int f = 0; f < frames; f++)
        {
            _host.Tick();
            foreach (var a in Enum.GetValues<InputAction>())
            {
                if (a != InputAction.None && Input.GetActionDown(a)) downs.Add(a);
            }
        }
        return downs;
    }

    [Fact]
    public void AnActionStaysHeldWhileAnyOfItsKeysOrThePadHoldsIt()
    {
        Input.ReportKeyCode(KeyCode.Left, true);
        Input.ReportKeyCode(KeyCode.A, true);
        // Two keys of the same action went down together, yet the action is pressed once.
        Assert.Equal([InputAction.Left], DownsOver(1));
        Input.ReportKeyCode(KeyCode.Left, false);
        _host.Tick();
        Assert.True(Input.GetAction(InputAction.Left));
        Input.ReportGamepad(new GamepadState(true, "pad", GamepadButtons.DpadLeft, Vector2.Zero));
        // The pad took over before this key was let go, so the action has no gap: it stays held
        // and gives no release until the pad lets go too.
        Input.ReportKeyCode(KeyCode.A, false);
        _host.Tick();
        Assert.True(Input.GetAction(InputAction.Left));
        Input.ReportGamepad(new GamepadState(true, "pad", GamepadButtons.None, Vector2.Zero));
        _host.Tick();
        Assert.False(Input.GetAction(InputAction.Left));
        Assert.True(Input.GetActionUp(InputAction.Left));
    }

    [Fact]
    public void SpaceFiresAndPressesTheFocusedButton()
    {
        // Both reports come before any tick, so this also shows that a quick tap of a key with two
        // actions presses both of them.
        Input.ReportKeyCode(KeyCode.Space, true);
        Input.ReportKeyCode(KeyCode.Space, false);
        var downs = DownsOver(2);
        Assert.Equal([InputAction.Fire, InputAction.Confirm], downs);
        Assert.Equal(InputDevice.Keyboard, Input.LastDevice);
    }

    [Fact]
    public void ABoundKeyLeavesItsOldActionAndTheBindingsSurviveTheStore()
    {
        var bindings = Input.Bindings;
        // W was one of the keys for Up. Binding it replaces the keys Fire had and takes W away
        // from Up, which keeps its arrow key.
        bindings.Bind(InputAction.Fire, KeyCode.W);
        Assert.Equal([KeyCode.W], bindings.KeysOf(InputAction.Fire));
        Assert.Equal([KeyCode.Up], bindings.KeysOf(InputAction.Up));
        // Fire and the button press may share a key; binding one leaves the other's keys alone.
        bindings.Bind(InputAction.Confirm, KeyCode.W);
        Assert.Equal([KeyCode.W], bindings.KeysOf(InputAction.Fire));

        bindings.Save(_host.App.Store);
        var again = new KeyBindings();
        // A fresh object starts from the default bindings, so equal text proves that the changes
        // came from the store.
        again.Load(_host.App.Store, _host.App.Log);
        Assert.Equal(bindings.Serialize(), again.Serialize());
    }

    [Theory]
    [InlineData("Left=74", null)]
    [InlineData("Left=74;Jump=32", "'Jump=32' names no action")]
    [InlineData("Left=x,74", "'x' is not a key number")]
    [InlineData("Left=74;None=1", "'None=1' names no action")]
    public void StoredBindingsThatCannotAllBeReadKeepWhatCan(string stored, string? problem)
    {
        var bindings = new KeyBindings();
        // The result is null when everything was read, or else a text naming the entry that was
        // not. A bad entry does not stop the rest: in "Left=x,74" the x is reported and 74 is
        // still bound.
        Assert.Equal(problem, bindings.Deserialize(stored));
        Assert.Equal([74], bindings.KeysOf(InputAction.Left));
        // The stored text says nothing of Right, so it keeps its default keys.
        Assert.Equal([KeyCode.Right, KeyCode.D], bindings.KeysOf(InputAction.Right));
    }

    [Fact]
    public void ACapturedKeyDrivesNoActionAndItsReleaseIsIgnored()
    {
        Input.BeginKeyCapture();
        Input.ReportKeyCode(KeyCode.Escape, true);
        Assert.Empty(DownsOver(1));
        Assert.True(Input.TryTakeCapturedKey(out int code));
        Assert.Equal(KeyCode.Escape, code);
        // The capture is already over when the release arrives. With no press seen before it, it
        // must not show up as the end of an action.
        Input.ReportKeyCode(KeyCode.Escape, false);
        Assert.Empty(DownsOver(1));
        Assert.False(Input.GetActionUp(InputAction.Quit));
    }

    [Fact]
    public void TheStickSwipesOncePerPushPastItsDeadZone()
    {
        // (stick, expected new swipes) frame by frame: a wobble inside the dead zone, a push held and drifting,
        // back to the centre, a push the other way, and a push that swings round without passing the centre.
        (Vector2 Stick, InputAction[] Swipes)[] frames =
        [
            (new(0.4f, 0.1f), []),
            (new(0.6f, 0.1f), [InputAction.Right]),
            (new(0.9f, 0.3f), []),
            (new(0.35f, 0.1f), []),
            (new(0.7f, 0f), []),
            (new(0.1f, 0.1f), []),
            (new(0f, -0.8f), [InputAction.Down]),
            (new(-0.8f, -0.2f), []),
            (new(0f, 0f), []),
            (new(-0.55f, 0.5f), [InputAction.Left]),
        ];
        foreach (var (stick, swipes) in frames)
        {
            // A push counts somewhere between 0.4 and 0.6 and is held until the stick is nearly
            // centred: 0.35 is still the same push, so the 0.7 after it gives nothing, while 0.1
            // allows the next one. The larger axis picks the direction, so (-0.55, 0.5) is Left.
            Input.ReportGamepad(new GamepadState(true, "pad", GamepadButtons.None, stick));
            Assert.Equal(swipes, DownsOver(1));
        }
    }

    [Fact]
    public void ThePadsButtonsAreTheirActionsAndUnpluggingLiftsThem()
    {
        var plugged = new List<(bool, string)>();
        Input.Gamepad.ConnectionChanged += (c, n) => plugged.Add((c, n));
        // Three actions come from two buttons, because A both fires and confirms.
        Input.ReportGamepad(new GamepadState(true, "Test Pad", GamepadButtons.A | GamepadButtons.Start, Vector2.Zero));
        Assert.Equal([InputAction.Fire, InputAction.Confirm, InputAction.Pause], DownsOver(1));
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);

        // The default state is an unconnected pad with no buttons, so everything the pad held is
        // let go.
        Input.ReportGamepad(default);
        _host.Tick();
        Assert.False(Input.GetAction(InputAction.Fire));
        Assert.False(Input.GetAction(InputAction.Pause));
        Input.ReportGamepad(new GamepadState(true, "Test Pad", GamepadButtons.B, Vector2.Zero));
        Assert.Equal([InputAction.Back], DownsOver(1));
        // The unplugging report carried no name, so the event must give the name remembered from
        // the time the pad was connected.
        Assert.Equal([(true, "Test Pad"), (false, "Test Pad"), (true, "Test Pad")], plugged);
    }
}
