/*
 * Checks that an animation controller plays its default clip once a copy of a template is live,
 * and that a trigger starts another clip on that copy. Both playback tests build the same two-clip
 * gate template, instantiate it and step time with the host's RunFor, reading the gate's pitch and
 * the play state in between. xUnit creates a new class instance for each test, so no test sees
 * another's host.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class AnimationControllerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject GateTemplate()
    {
        var root = SceneObject.CreateTemplate("Arrival");
        var gate = new SceneObject("Gate", root);
        var anim = root.AddComponent<AnimationController>();
        anim.DefaultClip = "Open";
        anim.Clips.Add(new AnimationClip
        {
            Name = "Open",
            Target = gate.Transform,
            Keys = [Key(0f, 0f), Key(0.5f, -90f)],
        });
        // Name and Trigger differ on purpose here: the clip is started by "Close" but is reported
        // through Current as "Closing".
        anim.Clips.Add(new AnimationClip
        {
            Name = "Closing",
            Trigger = "Close",
            Target = gate.Transform,
            Keys = [Key(0f, -90f), Key(0.4f, 0f)],
        });
        return root;
    }

    /// <summary>
    /// Only the pitch differs between keys, so the gate's X angle alone shows how far a clip has
    /// run.
    /// </summary>
    private static AnimationKey Key(float time, float pitch) => new(time, new Vector3(0, 1, 0), new Vector3(pitch, 0, 0), Vector3.One);

    [Fact]
    public void TriggerIdsAreStableNumbers()
    {
        Assert.Equal(AnimationController.TriggerId("Close"), AnimationController.TriggerId("Close"));
        Assert.NotEqual(AnimationController.TriggerId("Close"), AnimationController.TriggerId("Open"));
        // The same number in every run (FNV-1a), unlike string.GetHashCode.
        Assert.Equal(-846811965, AnimationController.TriggerId("Close"));
    }

    [Fact]
    public void ActivationPlaysTheDefaultClipAndATriggerStartsItsOwnOnTheCopy()
    {
        var template = GateTemplate();
        var copy = SceneObject.Instantiate(template);
        var gate = copy.Find("Gate")!.Transform;
        var anim = copy.GetComponent<AnimationController>()!;
        Assert.Equal(0f, gate.LocalEulerAngles.X, 3);

        // 0.6 s runs past the Open clip's last key at 0.5 s, so playback has ended and the gate
        // rests at -90 degrees, which reads back as 270.
        _host.RunFor(0.6);
        Assert.False(anim.IsPlaying);
        Assert.Equal(270f, gate.LocalEulerAngles.X, 1);
        // The template's own gate never moves: the copy's clip points at the copy's gate.
        Assert.Equal(0f, template.Find("Gate")!.Transform.LocalEulerAngles.X, 3);

        anim.SetTrigger(AnimationController.TriggerId("Close"));
        Assert.True(anim.IsPlaying);
        // 0.2 s is half of the 0.4 s Closing clip. Midway from -90 to 0 is -45, read as 315, and
        // the range allows 15 degrees either side.
        _host.RunFor(0.2);
        float halfway = gate.LocalEulerAngles.X;
        Assert.InRange(halfway, 300f, 330f);
        _host.RunFor(0.3);
        Assert.Equal(0f, gate.LocalEulerAngles.X % 360f, 1);
        Assert.Equal("Closing", anim.Current!.Name);
    }

    [Fact]
    public void ATriggerNoClipAnswersIsIgnored()
    {
        var copy = SceneObject.Instantiate(GateTemplate());
        var anim = copy.GetComponent<AnimationController>()!;
        // The default clip must finish first, or IsPlaying would be true whatever the trigger did.
        _host.RunFor(0.6);
        anim.SetTrigger("Jump");
        Assert.Equal("Open", anim.Current!.Name);
        Assert.False(anim.IsPlaying);
    }
}
