using System.Numerics;
using Karsk.Platform;

namespace Karsk.Desktop.Tests;

/// <summary>A falling body is drawn between its last two physics steps, so it moves smoothly at any frame rate.</summary>
public sealed class BetweenStepsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "karsk-steps-" + Guid.NewGuid().ToString("N"));
    private readonly App _app;
    private readonly PhysicsBody _body;

    public BetweenStepsTests()
    {
        _app = new App(new AppOptions { DataDirectory = _data });
        var obj = new SceneObject("falling");
        obj.Transform.Position = new Vector3(1, 10, 2);
        obj.AddComponent<BoxCollider>().Size = Vector3.One;
        _body = obj.AddComponent<PhysicsBody>();
        _app.RunFrames(30);
    }

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_point_of_the_body_is_drawn_between_where_the_last_two_steps_put_it(float alpha)
    {
        var transform = _body.Transform;
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        Vector3 now = Vector3.Transform(corner, transform.LocalToWorld);
        Vector3 fall = _body.Velocity * Clock.FixedDeltaTime;

        Vector3 drawn = Vector3.Transform(corner, transform.LocalToWorld * SceneRenderer.BetweenSteps(_body, alpha));

        // Falling straight down: drawn a fraction of the last step's fall above where the body is now.
        Assert.Equal(now.X, drawn.X, 3);
        Assert.Equal(now.Z, drawn.Z, 3);
        Assert.Equal(now.Y - (1 - alpha) * fall.Y, drawn.Y, 2);
    }
}
