using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Props.PropShapes;

namespace Karsk.Content.Props;

/// <summary>
/// Mines: the road's own (a pale warning yellow, with an amber light) and the ones the enemy lays (white, with a red
/// light); pale, like everything that kills, so that they stand out from every road, with a dark cap that says mine.
/// </summary>
public static class MineTemplates
{
    public const string Mine = "Mine";
    public const string EnemyMine = "EnemyMine";

    public static void Register(Templates.TemplateLibrary library)
    {
        library.Register(Mine, () => Build<Karsk.Mine>(Mine, Color4.FromBytes(250, 240, 166), Color4.FromBytes(255, 150, 20)));
        library.Register(EnemyMine, () => Build<Karsk.EnemyMine>(EnemyMine, Color4.FromBytes(242, 242, 246), Color4.FromBytes(255, 40, 30)));
    }

    internal static SceneObject Build<T>(string name, Color4 body, Color4 light) where T : Karsk.Mine, new()
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Mine;
        var collider = TriggerSphere(root, new Vector3(0, 0.12f, 0), 0.3f);
        var model = Part(root, "Model", Vector3.Zero);
        Cylinder(model, "Body", new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.1f, 0.5f), body);
        Cylinder(model, "Cap", new Vector3(0, 0.12f, 0), new Vector3(0.2f, 0.06f, 0.2f), Color4.FromBytes(60, 62, 60));
        Sphere(model, "Light", new Vector3(0, 0.17f, 0), new Vector3(0.09f), light);
        var explosion = Part(root, "Explosion", Vector3.Zero);
        explosion.SetActive(false);
        PropEffects.Explosion(explosion, 1.2f);
        var mine = root.AddComponent<T>();
        mine.m_Collider = collider;
        mine.m_Mesh = model;
        mine.m_Effect = explosion;
        return root;
    }
}
