using Karsk.Content.Props;
using Karsk.Content.Road;
using Karsk.Platform;

namespace Karsk.Content.Look;

/// <summary>
/// Turns the scene into a picture of what each pixel is: every mesh flat in the colour of its <see cref="ObjectKind"/>
/// (the road grey, what is none of the kinds black), without light, fog, sky, shadows or particles. Taken right after
/// a screenshot of the same frame, it tells a test exactly which pixels of the screenshot are a crate, a mine or the
/// road around them. It changes the scene's colours for good, so it is only for the last frame of a run.
/// </summary>
public static class KindPicture
{
    private const string CopySuffix = " (Clone)";

    /// <summary>The flat colour a kind is painted in; no two alike, and none a lit scene is likely to give exactly.</summary>
    public static Color4 ColorOf(ObjectKind kind) => kind switch
    {
        ObjectKind.Road => Color4.FromBytes(100, 100, 100),
        ObjectKind.Crate => Color4.FromBytes(255, 0, 0),
        ObjectKind.HayBale => Color4.FromBytes(0, 255, 0),
        ObjectKind.Barrels => Color4.FromBytes(0, 0, 255),
        ObjectKind.Boulder => Color4.FromBytes(255, 255, 0),
        ObjectKind.Solid => Color4.FromBytes(255, 0, 255),
        ObjectKind.Pit => Color4.FromBytes(0, 255, 255),
        ObjectKind.Mine => Color4.FromBytes(255, 128, 0),
        ObjectKind.EnemyMine => Color4.FromBytes(128, 0, 255),
        ObjectKind.Enemy => Color4.FromBytes(0, 128, 255),
        ObjectKind.PickUpEngine => Color4.FromBytes(128, 255, 0),
        ObjectKind.PickUpWrench => Color4.FromBytes(255, 0, 128),
        ObjectKind.PickUpShield => Color4.FromBytes(0, 255, 128),
        _ => Color4.Black,
    };

    /// <summary>Paints every loaded scene by kind and turns the light, fog, sky, shadows and particles off.</summary>
    public static void Paint(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        foreach (var scene in new[] { app.Scenes.Active, app.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++) Paint(scene.GetRoot(i), ObjectKind.None, false);
        }
        foreach (var camera in Find<Camera>(app))
        {
            camera.ClearColor = Color4.Black;
            camera.SkyTopColor = Color4.Black;
            camera.FogStart = 0f;
            camera.FogEnd = 0f;
        }
        foreach (var light in Find<DirectionalLight>(app))
        {
            // Ambient alone, at full strength: a mesh shows its own colour exactly.
            light.Intensity = 0f;
            light.Ambient = Color4.White;
        }
    }

    /// <summary>The kind an object and everything under it count as, by the template it was made from.</summary>
    public static ObjectKind KindOf(SceneObject obj, ObjectKind inherited)
    {
        string name = obj.Name.EndsWith(CopySuffix, StringComparison.Ordinal) ? obj.Name[..^CopySuffix.Length] : obj.Name;
        return name switch
        {
            ObstacleTemplates.Crate => ObjectKind.Crate,
            ObstacleTemplates.HayBale => ObjectKind.HayBale,
            ObstacleTemplates.Barrels => ObjectKind.Barrels,
            ObstacleTemplates.Boulder => ObjectKind.Boulder,
            // A broken obstacle's heap no longer blocks: it is none of the kinds.
            "Broken" when inherited is ObjectKind.Crate or ObjectKind.HayBale or ObjectKind.Barrels or ObjectKind.Boulder => ObjectKind.None,
            BlockBuilder.ObstaclesName => ObjectKind.Solid,
            MineTemplates.Mine => ObjectKind.Mine,
            MineTemplates.EnemyMine => ObjectKind.EnemyMine,
            EnemyTank.Name => ObjectKind.Enemy,
            PickUpTemplates.Engine => ObjectKind.PickUpEngine,
            PickUpTemplates.Wrench => ObjectKind.PickUpWrench,
            PickUpTemplates.Shield => ObjectKind.PickUpShield,
            _ => inherited,
        };
    }

    private static void Paint(SceneObject obj, ObjectKind inherited, bool onRoad)
    {
        var kind = KindOf(obj, inherited);
        onRoad |= obj.Name == "Road" || obj.Name == "Land";
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            switch (obj.GetComponentAt(i))
            {
                case MeshRenderer mesh:
                    mesh.Color = ColorOf(kind == ObjectKind.None && onRoad ? RoadPart(mesh.Color) : kind);
                    break;
                case ShadowCaster shadow:
                    shadow.Visible = false;
                    break;
                case ParticleEffect effect:
                    effect.Stop(clear: true);
                    break;
            }
        }
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++) Paint(transform.GetChild(i).SceneObject, kind, onRoad);
    }

    // The road's own meshes are told apart by their colours: the surface, the pits, and the rest (marks, land).
    private static ObjectKind RoadPart(Color4 color)
    {
        foreach (var look in new[] { RoadLook.Farm, RoadLook.Desert, RoadLook.Canyon })
        {
            if (color == look.Road) return ObjectKind.Road;
            if (color == look.Pit) return ObjectKind.Pit;
        }
        return ObjectKind.None;
    }

    private static List<T> Find<T>(App app) where T : Component
    {
        var found = new List<T>();
        foreach (var scene in new[] { app.Scenes.Active, app.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++) found.AddRange(scene.GetRoot(i).GetComponentsInChildren<T>());
        }
        return found;
    }
}
