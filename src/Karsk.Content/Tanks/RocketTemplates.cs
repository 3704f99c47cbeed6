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

        // Laid along +z, the way it flies.
        Cylinder(root, "Body", Vector3.Zero, new Vector3(radius * 1.4f, length, radius * 1.4f), body, new Vector3(90f, 0, 0));
        Sphere(root, "Nose", new Vector3(0, 0, length / 2f), new Vector3(radius * 1.4f, radius * 1.4f, radius * 2.2f), nose);
        Box(root, "Fins", new Vector3(0, 0, -length * 0.4f), new Vector3(radius * 3f, radius * 0.4f, radius * 1.6f), nose);
        Box(root, "FinsUp", new Vector3(0, 0, -length * 0.4f), new Vector3(radius * 0.4f, radius * 3f, radius * 1.6f), nose);
        Sphere(root, "Flame", new Vector3(0, 0, -length * 0.62f), new Vector3(radius * 1.6f, radius * 1.6f, radius * 3.2f), Flame);
        return root;
    }
}
