using System.Numerics;
using Karsk.Content.Templates;
using Karsk.Platform;
using static Karsk.Content.Tanks.TankParts;

namespace Karsk.Content.Tanks;

/// <summary>
/// The rockets, one per tank level, each with its own look: a light body that flies straight (no gravity, no drag)
/// on the one push it gets at launch.
/// </summary>
public static class RocketTemplates
{
    public const string Rocket1 = "Rocket1";
    public const string Rocket2 = "Rocket2";
    public const string Rocket3 = "Rocket3";

    /// <summary>Mass of every rocket: with the launch push of 100 at game speed 2 it leaves at 40 units per second.</summary>
    public const float Mass = 0.1f;

    private static readonly Color4 Flame = Color4.FromBytes(255, 170, 50, 230);
    private static readonly Color4 TrailHot = Color4.FromBytes(255, 226, 160, 150);
    private static readonly Color4 TrailSmoke = Color4.FromBytes(220, 220, 214, 70);

    public static void Register(TemplateLibrary library)
    {
        library.Register(Rocket1, () => Build(Rocket1, 0.07f, 0.3f, Color4.FromBytes(214, 214, 204), Color4.FromBytes(200, 60, 40)));
        library.Register(Rocket2, () => Build(Rocket2, 0.08f, 0.36f, Color4.FromBytes(220, 200, 120), Color4.FromBytes(60, 70, 60)));
        library.Register(Rocket3, () => Build(Rocket3, 0.1f, 0.44f, Color4.FromBytes(90, 96, 110), Color4.FromBytes(240, 200, 40)));
    }

    private static SceneObject Build(string name, float radius, float length, Color4 body, Color4 nose)
    {
        var root = SceneObject.CreateTemplate(name);
        var rigid = root.AddComponent<PhysicsBody>();
        rigid.Mass = Mass;
        rigid.AffectedByGravity = false;
        rigid.LinearDamping = 0f;
        rigid.AngularDamping = 0f;
        rigid.RotationLocked = true;
        root.AddComponent<SphereCollider>().Radius = radius;
        var bullet = root.AddComponent<Bullet>();
        bullet.m_Rigidbody = rigid;

        // Laid along +z, the way it flies; drawn a little larger than it hits, so it reads from the camera.
        float d = radius * 2.2f;
        Cylinder(root, "Body", Vector3.Zero, new Vector3(d, length, d), body, new Vector3(90f, 0, 0));
        Sphere(root, "Nose", new Vector3(0, 0, length / 2f), new Vector3(d, d, d * 1.6f), nose);
        Box(root, "Fins", new Vector3(0, 0, -length * 0.4f), new Vector3(d * 2.2f, d * 0.25f, d * 1.1f), nose);
        Box(root, "FinsUp", new Vector3(0, 0, -length * 0.4f), new Vector3(d * 0.25f, d * 2.2f, d * 1.1f), nose);
        Sphere(root, "Flame", new Vector3(0, 0, -length * 0.7f), new Vector3(d * 1.3f, d * 1.3f, d * 2.8f), Flame);
        // A streak of hot gas and a longer, paler one of smoke behind it: at 40 units a second the trail is what the
        // eye follows.
        Cylinder(root, "Trail", new Vector3(0, 0, -length * 0.7f - 0.7f), new Vector3(d * 0.8f, 1.4f, d * 0.8f), TrailHot, new Vector3(90f, 0, 0));
        Cylinder(root, "Smoke", new Vector3(0, 0, -length * 0.7f - 1.3f), new Vector3(d * 1.5f, 2.6f, d * 1.5f), TrailSmoke, new Vector3(90f, 0, 0));
        Props.PropShapes.Shadow(root, Vector3.Zero, new Vector2(d * 1.6f, length * 1.4f), height: 0f, darkness: 0.35f);
        return root;
    }
}
