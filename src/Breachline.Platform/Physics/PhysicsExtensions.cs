using Breachline.Platform.Hosting;

namespace Breachline.Platform.Physics;

public static class PhysicsExtensions
{
    /// <summary>The engine's physics queries (the physics world is created on first use).</summary>
    public static Physics Physics(this Engine engine) => Breachline.Platform.Physics.PhysicsWorld.For(engine).Physics;

    /// <summary>The engine's physics world (created on first use).</summary>
    public static PhysicsWorld PhysicsWorld(this Engine engine) => Breachline.Platform.Physics.PhysicsWorld.For(engine);
}
