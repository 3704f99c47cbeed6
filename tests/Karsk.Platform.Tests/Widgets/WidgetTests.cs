/*
 * Checks how widgets are laid out in a window, how touches reach them and how their alpha
 * combines. Start builds an App with a given window size, and the test then makes widgets on a
 * canvas, converts their places to pixels, reports pointers there and ticks so that the widget
 * system handles the reports. Each test disposes its App at the end of the method, before the
 * fixture deletes the data folder the App was given.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class WidgetTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and what is left over is split
    /// into two equal bars. For 1280 by 720 it is 0.375, the canvas is 405 pixels wide, and each
    /// bar is (1280 - 405) / 2 = 437.5. For 600 by 1600 the width decides, and the bars lie below
    /// and above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1280, 720, 437.5, 0)]
    [InlineData(600, 1600, 0, 266.66666)]
    public void TheCanvasKeepsItsShapeAndSitsInTheMiddleOfAnyWindow(int width, int height, float barX, float barY)
    {
        using App app = Start(width, height);
        var button = WidgetFactory.Button(WidgetFactory.Canvas("UI", 0), "B", WidgetFactory.Bottom, new Vector2(0, 300), new Vector2(200, 100), Color4.White, "", 0);

        Assert.Equal(new Vector2(1080, 1920), app.Widgets.CanvasSize);
        Assert.Equal(barX, app.Widgets.Offset.X, 0.01f);
        Assert.Equal(barY, app.Widgets.Offset.Y, 0.01f);
        float scale = app.Widgets.Scale;
        Vector2 centre = app.Widgets.CanvasToPixels(app.Widgets.RectOf(button).Center);
        // An x offset of 0 from the bottom anchor is the middle of the canvas, which is also the
        // middle of the window whatever the bars are. The height counts from the lower bar, not
        // from the window's edge.
        Assert.Equal(width / 2f, centre.X, 0.01f);
        Assert.Equal(barY + 300 * scale, centre.Y, 0.01f);
        Vector2 back = app.Widgets.PixelsToCanvas(centre);
        Assert.Equal(540, back.X, 0.01f);
        Assert.Equal(300, back.Y, 0.01f);

        // Just inside the button's edge it is hit; just outside it is not, bars or no bars.
        Assert.True(app.Widgets.IsPointerOverWidget(centre + new Vector2(95 * scale, 0)));
        Assert.False(app.Widgets.IsPointerOverWidget(centre + new Vector2(105 * scale, 0)));
    }

    public static TheoryData<string, bool> Taps => new()
    {
        { "down and up over the button", true },
        { "down over it, up beside it", false },
        { "down beside it, up over it", false },
        { "over it while it is not interactable", false },
        { "over it while it is hidden", false },
        { "over it while its group takes no presses", false },
        { "down while its picture still fades in, up once it is shown", false },
        { "down over it, made unusable and usable again, up over it", false },
        { "down over it, hidden and shown again, up over it", false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void AButtonIsPressedWhenATouchThatBeganOnItIsLiftedOverIt(string tap, bool pressed)
    {
        using App app = Start(540, 960);
        var root = WidgetFactory.Canvas("UI", 0);
        var group = WidgetFactory.Group(root, "Group");
        var button = WidgetFactory.Button(group.SceneObject, "B", WidgetFactory.Centre, Vector2.Zero, new Vector2(300, 300), Color4.White, "Play", 0);
        int presses = 0;
        button.AddListener(() => presses++);
        Vector2 over = app.Widgets.CanvasToPixels(app.Widgets.RectOf(button).Center);
        // In pixels, unlike the button's size: at scale 0.5 the 300 unit button reaches 75 pixels
        // from its centre, so 200 is well outside.
        Vector2 beside = over + new Vector2(200, 0);
        if (tap.Contains("not interactable")) button.Interactable = false;
        if (tap.Contains("hidden")) button.SceneObject.SetActive(false);
        if (tap.Contains("group")) group.Interactable = false;
        if (tap.Contains("fades in")) button.Image!.Alpha = 0.4f;

        app.Input.ReportPointer(3, tap.StartsWith("down beside", StringComparison.Ordinal) ? beside : over, true);
        app.Tick(TestHost.Frame);
        // A touch going down is not a press yet, in any of the cases.
        Assert.Equal(0, presses);
        // While the finger is held, the button changes under it.
        if (tap.Contains("fades in")) button.Image!.Alpha = 1f;
        if (tap.Contains("made unusable")) button.Interactable = false;
        if (tap.Contains("hidden and shown")) button.SceneObject.SetActive(false);
        // This frame lets the widget system see the button unusable while the finger is held.
        // Without it the change would be undone before any tick, and the touch would still count.
        app.Tick(TestHost.Frame);
        // Makes the button usable again before the lift, except in the case where it must stay
        // unusable throughout.
        button.Interactable = !tap.Contains("not interactable");
        if (tap.Contains("hidden and shown")) button.SceneObject.SetActive(true);
        app.Tick(TestHost.Frame);
        app.Input.ReportPointer(3, tap.Contains("up beside") ? beside : over, false);
        app.Tick(TestHost.Frame);

        Assert.Equal(pressed ? 1 : 0, presses);
    }

    [Fact]
    public void PointerQueriesAskAboutOneFingerOrTheDefaultPointer()
    {
        using App app = Start(540, 960);
        var root = WidgetFactory.Canvas("UI", 0);
        var image = WidgetFactory.Image(root, "Panel", WidgetFactory.Centre, Vector2.Zero, new Vector2(400, 400), Color4.White);
        var label = WidgetFactory.Text(root, "Label", WidgetFactory.Top, new Vector2(0, -100), new Vector2(400, 100), "Hi", 40, Color4.White);
        Vector2 onPanel = app.Widgets.CanvasToPixels(app.Widgets.RectOf(image).Center);
        // The label sits near the top, at canvas height 1820, while the panel ends at 1160.
        // Nothing but the label is under a finger placed here.
        Vector2 onLabel = app.Widgets.CanvasToPixels(app.Widgets.RectOf(label).Center);
        Vector2 away = new(20, 20);

        app.Input.ReportPointer(0, away, true);
        app.Input.ReportPointer(1, onPanel, true);
        app.Tick(TestHost.Frame);
        Assert.False(app.Widgets.IsPointerOverWidget(0));
        Assert.True(app.Widgets.IsPointerOverWidget(1));
        // No finger 7 was ever reported, which counts as being over nothing.
        Assert.False(app.Widgets.IsPointerOverWidget(7));
        // Without an id the answer follows finger 0 here, even though finger 1 rests on the panel;
        // it turns true once finger 0 moves there.
        Assert.False(app.Widgets.IsPointerOverWidget());

        app.Input.ReportPointer(0, onPanel, true);
        app.Tick(TestHost.Frame);
        Assert.True(app.Widgets.IsPointerOverWidget(0));
        Assert.True(app.Widgets.IsPointerOverWidget());

        // Texts take no pointer hits unless asked to.
        app.Input.ReportPointer(0, onLabel, true);
        app.Tick(TestHost.Frame);
        Assert.False(app.Widgets.IsPointerOverWidget());
    }

    [Fact]
    public void WhatIsInsideAButtonFadesWithItsImageAndEverythingWithItsGroups()
    {
        using App app = Start(540, 960);
        var root = WidgetFactory.Canvas("UI", 0);
        var group = WidgetFactory.Group(root, "Group", alpha: 0.5f);
        var button = WidgetFactory.Button(group.SceneObject, "B", WidgetFactory.Centre, Vector2.Zero, new Vector2(300, 300), Color4.White, "", 0);
        var label = WidgetFactory.Text(button.SceneObject, "Label", WidgetFactory.Centre, Vector2.Zero, new Vector2(200, 80), "Go", 0, Color4.White);

        button.Image!.Alpha = 0.4f;
        // The image's own 0.4 times the group's 0.5. The label has no fade of its own, so it can
        // reach 0.2 only by taking the button image's alpha along with the group's.
        Assert.Equal(0.2f, WidgetSystem.EffectiveAlpha(button.Image), 4);
        Assert.Equal(0.2f, WidgetSystem.EffectiveAlpha(label), 4);
    }

    /// <summary>
    /// The caller owns the App and must dispose it.
    /// </summary>
    private App Start(int width, int height) =>
        new(new AppOptions { DataDirectory = _dir.Path, Seed = 1, ScreenSize = new Vector2(width, height) });
}
