using System.Numerics;
using Breachline.Platform.Navigation;

namespace Breachline.Platform.Tests.Navigation;

/// <summary>Small levels the navigation tests walk on.</summary>
internal static class NavScenes
{
    /// <summary>20 × 20 m of flat ground with a wall along z = 10 from x = 0 to 16, leaving a gap at x 16..20.</summary>
    public static NavBakeInput Wall()
    {
        var input = new NavBakeInput();
        input.AddWalkableQuad(new Vector2(0, 0), new Vector2(20, 20), 0f);
        input.AddObstacleBox(new Vector3(8, 1, 10), new Vector3(8, 1, 0.25f));
        return input;
    }

    /// <summary>Two 10 × 10 m pads separated by a 4 m drop-off gap: the one at x 14..24 cannot be reached from the other.</summary>
    public static NavBakeInput Island()
    {
        var input = new NavBakeInput();
        input.AddWalkableQuad(new Vector2(0, 0), new Vector2(10, 10), 0f);
        input.AddWalkableQuad(new Vector2(14, 0), new Vector2(24, 10), 0f);
        return input;
    }

    /// <summary>A corridor 3 m wide along x (z 0..3), 20 m long, walled by the edges of the ground.</summary>
    public static NavBakeInput Corridor()
    {
        var input = new NavBakeInput { agentRadius = 0.4f };
        input.AddWalkableQuad(new Vector2(0, -2), new Vector2(20, 5), 0f);
        input.AddObstacleBox(new Vector3(10, 1, -1), new Vector3(10, 1, 1));
        input.AddObstacleBox(new Vector3(10, 1, 4), new Vector3(10, 1, 1));
        return input;
    }

    public static NavMesh Baked(NavBakeInput input)
    {
        var mesh = new NavMesh();
        mesh.Bake(input);
        return mesh;
    }
}
