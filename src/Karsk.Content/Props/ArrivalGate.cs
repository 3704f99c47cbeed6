using System.Numerics;
using Karsk.Platform;
using static Karsk.Content.Props.PropShapes;

namespace Karsk.Content.Props;

/// <summary>
/// The spot where a duel's enemy arrives: a checkpoint over the road, two striped posts beside it and a boom high above
/// the lines. Shown when the enemy comes in, the boom swings up to let it out; the trigger "Close" swings it back down
/// once the enemy has set off. Tanks pass under the boom; it has no collider.
/// </summary>
public static class ArrivalGate
{
    public const string OPEN_CLIP = "Open";
    public const string CLOSE_CLIP = "Closing";
    public const string CLOSE_TRIGGER = "Close";

    public static readonly Color4 StripeRed = Color4.FromBytes(210, 40, 36);
    private static readonly Color4 s_white = Color4.FromBytes(236, 236, 230);
    private static readonly Color4 s_post = Color4.FromBytes(64, 66, 72);

    // The boom lies across the road at this height when closed; raised, it stands up from the left post.
    private const float BOOM_HEIGHT = 1.9f;
    private const float BOOM_LENGTH = 5.6f;

    /// <summary>Adds the arrival spot under <paramref name="parent"/>; the enemy is placed at its position.</summary>
    public static SceneObject Add(SceneObject parent, string name, Vector3 localPosition)
    {
        var spot = Part(parent, name, localPosition);
        Attach(spot, localPosition.X);
        return spot;
    }

    /// <summary>
    /// Builds the checkpoint on an arrival spot standing at world x <paramref name="x"/> of an unrotated block: posts
    /// just off the road on both sides, the boom, its clips, and dust thrown up as the enemy rolls in.
    /// </summary>
    public static void Attach(SceneObject spot, float x)
    {
        float side = 2.9f - x;
        float otherSide = -2.9f - x;
        Post(spot, "PostLeft", otherSide);
        Post(spot, "PostRight", side);
        // The hinge sits on the left post; the boom hangs off it to the right.
        var hinge = Part(spot, "Hinge", new Vector3(otherSide, BOOM_HEIGHT, 0));
        for (int i = 0; i < 7; i++)
        {
            float along = 0.4f + i * (BOOM_LENGTH / 7f);
            Box(hinge, "Stripe" + i, new Vector3(along, 0, 0), new Vector3(BOOM_LENGTH / 7f, 0.16f, 0.14f), i % 2 == 0 ? StripeRed : s_white);
        }
        var anim = spot.AddComponent<AnimationController>();
        var closed = new AnimationKey(0f, hinge.Transform.LocalPosition, Vector3.Zero, Vector3.One);
        var raised = new AnimationKey(0f, hinge.Transform.LocalPosition, new Vector3(0, 0, 82), Vector3.One);
        anim.Clips.Add(new AnimationClip
        {
            Name = OPEN_CLIP,
            Target = hinge.Transform,
            Keys = [closed, raised with { Time = 0.7f }],
        });
        anim.Clips.Add(new AnimationClip
        {
            Name = CLOSE_CLIP,
            Trigger = CLOSE_TRIGGER,
            Target = hinge.Transform,
            Keys = [raised, raised with { Time = 0.3f }, closed with { Time = 0.9f }],
        });
        anim.DefaultClip = OPEN_CLIP;
        var dust = Part(spot, "Dust", new Vector3(0, 0, -0.3f));
        PropEffects.Dust(dust, Color4.FromBytes(200, 186, 156, 210), count: 16, size: 0.9f);
    }

    private static void Post(SceneObject spot, string name, float x)
    {
        var post = Part(spot, name, new Vector3(x, 0, 0));
        Box(post, "Foot", new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.2f, 0.5f), s_post);
        for (int i = 0; i < 5; i++)
        {
            Box(post, "Band" + i, new Vector3(0, 0.4f + i * 0.36f, 0), new Vector3(0.22f, 0.36f, 0.22f), i % 2 == 0 ? StripeRed : s_white);
        }
        Sphere(post, "Lamp", new Vector3(0, 2.25f, 0), new Vector3(0.2f), Color4.FromBytes(255, 200, 60));
    }
}
