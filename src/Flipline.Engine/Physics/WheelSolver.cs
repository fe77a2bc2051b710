namespace Flipline.Engine.Physics;

/// <summary>Suspension and tyre forces of one body's wheels, once per physics step before the world step.</summary>
internal static class WheelSolver
{
    public static void Step(PhysicsWorld world, RigidBody body, float dt)
    {
        _ = world;
        _ = body;
        _ = dt;
    }
}
