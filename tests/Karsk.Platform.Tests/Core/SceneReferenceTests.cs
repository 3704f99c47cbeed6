/*
 * Tests the rule that fields marked [SceneReference] must be filled before anything starts. Load
 * registers a builder that makes Tank/Body/Turret and hands the turret to the test's wire
 * callback, which decides what is set and what stays empty. The tick inside Load then builds and
 * checks the scene, so a broken rule surfaces there as an exception naming the object path and
 * field. Templates skip the load and go straight to SceneReferences.Check.
 */
namespace Karsk.Platform.Tests;

public sealed class SceneReferenceTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Turret : Component
    {
        [SceneReference] internal SceneObject? m_Barrel;
        [SceneReference(Optional = true)] internal Recorder? m_Sight = null;
        [SceneReference] internal List<Transform> m_Muzzles = new();
        /// <summary>
        /// Counts starts: 1 after a good load, and still 0 after a refused one, which proves the
        /// check comes before Created.
        /// </summary>
        [NonSerialized] public int Creations;

        protected internal override void Created() => Creations++;
    }

    private sealed class MarksANumber : Component
    {
        /// <summary>
        /// An int can never be empty, so the mark itself is the error, reported as
        /// InvalidOperationException rather than SceneBuildException.
        /// </summary>
        [SceneReference] internal int m_Count = 1;
    }

    /// <summary>
    /// Assigned inside the builder, so the turret can still be inspected after Load has thrown.
    /// </summary>
    private Turret? _turret;

    private void Load(Action<Turret, SceneObject> wire)
    {
        _host.App.Scenes.Register("Game", _ =>
        {
            var tank = new SceneObject("Tank");
            var body = new SceneObject("Body", tank);
            _turret = new SceneObject("Turret", body).AddComponent<Turret>();
            wire(_turret, tank);
        });
        _host.App.Scenes.LoadAsync("Game");
        _host.Tick();
    }

    [Fact]
    public void ASceneWithItsRequiredReferencesSetStartsAndOptionalOnesMayStayEmpty()
    {
        Load((turret, tank) =>
        {
            turret.m_Barrel = new SceneObject("Barrel", tank);
            turret.m_Muzzles.Add(turret.m_Barrel.Transform);
        });

        Assert.Equal(1, _turret!.Creations);
        Assert.Null(_turret.m_Sight);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "barrel", "scene 'Game': 'Tank/Body/Turret' (Turret).m_Barrel is required and was left empty; the builder must set it" },
        { "muzzle", "scene 'Game': 'Tank/Body/Turret' (Turret).m_Muzzles[1] is required and was left empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ARequiredReferenceLeftEmptyStopsTheLoadNamingObjectAndFieldBeforeAnythingStarts(string fault, string message)
    {
        var error = Assert.Throws<SceneBuildException>(() => Load((turret, tank) =>
        {
            var barrel = new SceneObject("Barrel", tank);
            if (fault != "barrel") turret.m_Barrel = barrel;
            turret.m_Muzzles.Add(barrel.Transform);
            // The barrel's transform already sits at index 0, so this null lands at index 1,
            // matching m_Muzzles[1] in the expected message.
            if (fault == "muzzle") turret.m_Muzzles.Add(null!);
        }));

        Assert.Contains(message, error.Message);
        Assert.Equal(0, _turret!.Creations);
    }

    [Fact]
    public void ATemplateIsCheckedByTheSameRuleAndAMarkedNumberIsAMistakeOfTheDeclaration()
    {
        // The template has no parent, so its path is just 'Rocket'; the text before it is the
        // label passed to Check.
        var template = SceneObject.CreateTemplate("Rocket");
        template.AddComponent<Turret>();
        var error = Assert.Throws<SceneBuildException>(() => SceneReferences.Check(template, "template 'Rocket'"));
        Assert.StartsWith("template 'Rocket': 'Rocket' (Turret).m_Barrel is required", error.Message);

        var marked = SceneObject.CreateTemplate("Counter");
        marked.AddComponent<MarksANumber>();
        var wrong = Assert.Throws<InvalidOperationException>(() => SceneReferences.Check(marked, "template 'Counter'"));
        Assert.Contains("MarksANumber.m_Count is marked [SceneReference] but is a Int32", wrong.Message);
    }
}
