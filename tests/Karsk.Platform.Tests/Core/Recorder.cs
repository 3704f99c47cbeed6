/*
 * Turns component hooks into lines of text, so that a test can compare which ones ran, and in what
 * order, with a plain list. The frame hooks are written only on request, which keeps journals
 * short.
 */
namespace Karsk.Platform.Tests;

/// <summary>Writes every lifecycle hook it receives into a shared journal as "name:Hook".</summary>
public sealed class Recorder : Component
{
    [NonSerialized] public List<string>? Journal;

    public string Tag = "";

    public bool RecordFrames;

    private void Write(string hook) => Journal?.Add($"{Tag}:{hook}");

    protected internal override void Created() => Write("Created");

    protected internal override void Activated() => Write("Activated");

    protected internal override void Deactivated() => Write("Deactivated");

    protected internal override void Frame()
    {
        if (RecordFrames) Write("Frame");
    }

    protected internal override void AfterFrame()
    {
        if (RecordFrames) Write("AfterFrame");
    }

    protected internal override void Destroyed() => Write("Destroyed");

    public static Recorder On(SceneObject obj, List<string> journal, string tag, bool recordFrames = false)
    {
        // The fields are filled before the component is attached, because attaching to an active
        // object can run Created straight away.
        var r = new Recorder { Journal = journal, Tag = tag, RecordFrames = recordFrames };
        obj.AddComponent(r);
        return r;
    }
}
