/*
 * Tests the navigation surface without agents: finding paths, casting rays, sampling points, slope
 * and step rules, rebaking, input checks and debug lines. Most tests fill a NavBakeInput or take
 * one from NavScenes, bake it, and query the mesh with world positions, reading the answer from a
 * NavPath or an out parameter. Expected numbers follow from the geometry plus the agent radius,
 * which keeps the surface back from walls and edges. The second class checks that baking again
 * after a clear can reuse arrays without changing the results.
 */
using System.Numerics;
using Breachline.Platform.Navigation;

namespace Breachline.Platform.Tests.Navigation;

public class NavMeshTests
{
    [Fact]
    public void PathAroundWallGoesThroughTheGapAndStaysClear()
    {
        var mesh = NavScenes.Baked(NavScenes.Wall());
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(2, 0, 15), path));

        Assert.Equal(NavPathStatus.Complete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 4, $"expected corners round the wall end, got {c.Length}: {string.Join(" ", c.ToArray())}");
        // It must round the wall's end at x = 16, keeping the agent radius off it.
        var maxX = 0f;
        foreach (var p in c) maxX = MathF.Max(maxX, p.X);
        // The wall ends at x = 16 and the radius is 0.4, so a turn nearer than 16.4 would clip the
        // corner, while one past 17.5 would be a needless detour.
        Assert.InRange(maxX, 16.4f, 17.5f);
        // A cast along each leg must stay on the surface, which catches corners that are fine
        // themselves but joined through an obstacle.
        for (var i = 1; i < c.Length; i++)
            Assert.False(mesh.Raycast(c[i - 1], c[i], out _), $"leg {i} from {c[i - 1]} to {c[i]} crosses an edge");
        Assert.Equal(new Vector3(2, 0, 15), c[^1]);
        // Taut: close to the shortest way round (two legs via the wall's end) and not a zig-zag.
        var shortest = Vector2.Distance(new(2, 5), new(16.5f, 10)) + Vector2.Distance(new(16.5f, 10), new(2, 15));
        // The two legs come to about 30.7 m, so the accepted lengths run from about 30.2 to 32.2
        // m.
        Assert.InRange(path.length, shortest - 0.5f, shortest + 1.5f);
    }

    [Fact]
    public void SlalomPathBendsBothWaysAndStaysTaut()
    {
        // Walls hanging alternately from the south and north edges: the way zig-zags round their ends.
        var input = new NavBakeInput();
        input.AddWalkableQuad(new Vector2(0, 0), new Vector2(30, 20), 0f);
        // With half extents of 7 along z, the first and third walls fill z 0..14 and the middle
        // one z 6..20, leaving 6 m open at alternating ends.
        input.AddObstacleBox(new Vector3(7, 1, 7), new Vector3(0.25f, 1, 7));
        input.AddObstacleBox(new Vector3(14, 1, 13), new Vector3(0.25f, 1, 7));
        input.AddObstacleBox(new Vector3(21, 1, 7), new Vector3(0.25f, 1, 7));
        var mesh = NavScenes.Baked(input);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(28, 0, 2), path));

        Assert.Equal(NavPathStatus.Complete, path.status);
        var c = path.corners.ToArray();
        for (var i = 1; i < c.Length; i++)
            Assert.False(mesh.Raycast(c[i - 1], c[i], out _), $"leg {i} from {c[i - 1]} to {c[i]} crosses an edge");
        // Round each wall's free end: north of the first and third (z > 14.5), south of the second (z < 5.5).
        bool Passes(float x, Func<float, bool> side)
        {
            for (var i = 1; i < c.Length; i++)
            {
                // A positive product means both ends of the leg lie on the same side of x, so it
                // does not cross. The first crossing leg decides the result.
                if ((c[i - 1].X - x) * (c[i].X - x) > 0f) continue;
                // The fraction of the leg at which x is reached, used to interpolate z. For x = 7,
                // a leg from (6.5, 14.6) to (7.5, 14.6) gives t = 0.5 and z = 14.6, which passes
                // the z > 14.5 test.
                var t = (x - c[i - 1].X) / (c[i].X - c[i - 1].X);
                return side(c[i - 1].Z + (c[i].Z - c[i - 1].Z) * t);
            }
            return false;
        }
        Assert.True(Passes(7f, z => z > 14.5f));
        Assert.True(Passes(14f, z => z < 5.5f));
        Assert.True(Passes(21f, z => z > 14.5f));
        // Taut: the polyline through the wall ends, give or take the clearance.
        var ends = new[] { new Vector2(2, 2), new(7, 14.5f), new(14, 5.5f), new(21, 14.5f), new(28, 2) };
        var shortest = 0f;
        for (var i = 1; i < ends.Length; i++) shortest += Vector2.Distance(ends[i - 1], ends[i]);
        // The four straight pieces add up to about 50.6 m, so a path with extra bends soon exceeds
        // the 2 m allowance.
        Assert.InRange(path.length, shortest - 1f, shortest + 2f);
    }

    /// <summary>
    /// The last two values of a row are the normal, which points out of the walkable area: a ray
    /// heading to +z is stopped with (0, 0, 1). When nothing blocks the ray, the hit holds the
    /// ray's end, a zero normal and the full distance.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 2f, 15f, true, 2f, 9.25f, 0f, 1f)] // straight into the wall: stops at its clearance edge
    [InlineData(2f, 5f, 2f, 30f, true, 2f, 9.25f, 0f, 1f)]
    [InlineData(2f, 5f, 30f, 5f, true, 19.5f, 5f, 1f, 0f)] // off the ground's edge
    [InlineData(2f, 5f, 15f, 8f, false, 15f, 8f, 0f, 0f)] // open ground
    public void RaycastStopsWhereTheWalkableAreaEnds(float ax, float az, float bx, float bz, bool blocked, float hx, float hz, float nx, float nz)
    {
        var mesh = NavScenes.Baked(NavScenes.Wall());
        Assert.Equal(blocked, mesh.Raycast(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), out var hit));
        Assert.Equal(hx, hit.position.X, 0.01f);
        Assert.Equal(hz, hit.position.Z, 0.01f);
        Assert.Equal(new Vector3(nx, 0, nz), hit.normal);
        Assert.Equal(Vector2.Distance(new(ax, az), new(hx, hz)), hit.distance, 0.01f);
    }

    [Fact]
    public void UnreachableIslandGivesPartialPathToNearestReachablePoint()
    {
        var mesh = NavScenes.Baked(NavScenes.Island());
        var path = new NavPath();

        // The call returns true for a partial path as well, so callers have to read the status to
        // know whether the goal was reached.
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(20, 0, 5), path));

        Assert.Equal(NavPathStatus.Partial, path.status);
        var end = path.corners[^1];
        // The near pad's edge at x = 10, less the agent radius, opposite the target.
        Assert.InRange(end.X, 9.2f, 9.6f);
        Assert.InRange(end.Z, 4.5f, 5.5f);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 5f)]
    [InlineData(2f, float.PositiveInfinity, 5f)]
    [InlineData(-500f, 0f, 5f)] // start far off the surface
    public void PathFromBadOrOffSurfaceStartIsInvalid(float x, float y, float z)
    {
        var mesh = NavScenes.Baked(NavScenes.Island());
        var path = new NavPath();
        // A failed call must also leave the path Invalid and without corners, so a caller cannot
        // walk on stale data.
        Assert.False(mesh.CalculatePath(new Vector3(x, y, z), new Vector3(5, 0, 5), path));
        Assert.Equal(NavPathStatus.Invalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    [Fact]
    public void DestinationInsideObstacleSnapsToTheSurfaceNextToIt()
    {
        var mesh = NavScenes.Baked(NavScenes.Wall());
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(8, 1, 10), path));
        Assert.Equal(NavPathStatus.Complete, path.status);
        var end = path.corners[^1];
        // The end must be at least 0.65 m from the wall's centre line, half its thickness plus the
        // radius, and at most 1.25 m, so it has snapped to ground close by.
        Assert.InRange(MathF.Abs(end.Z - 10f), 0.25f + 0.4f, 0.25f + 1f);
        Assert.Equal(0f, end.Y, 3);
    }

    /// <summary>
    /// The search distance counts height: from 3 m up, the ground is found within 4 m but not
    /// within 2 m. In the gap, x = 11 lies 1.6 m from the pad's walkable edge at 9.4.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 5f, 4f, true, 5f, 0f, 5f)] // above the ground: straight down
    [InlineData(5f, 3f, 5f, 2f, false, 0f, 0f, 0f)] // ground out of reach
    [InlineData(11f, 0f, 5f, 5f, true, 9.4f, 0f, 5f)] // in the gap: nearest pad edge
    [InlineData(float.NaN, 0f, 5f, 5f, false, 0f, 0f, 0f)]
    public void SamplePositionFindsNearestWalkablePoint(float x, float y, float z, float max, bool found, float ex, float ey, float ez)
    {
        var mesh = NavScenes.Baked(NavScenes.Island());
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), max, out var hit));
        // On a miss the hit is not examined, and the expected coordinates in those rows have no
        // meaning.
        if (!found) return;
        Assert.Equal(ex, hit.position.X, 0.3f);
        Assert.Equal(ey, hit.position.Y, 0.01f);
        Assert.Equal(ez, hit.position.Z, 0.3f);
    }

    [Fact]
    public void SlopesAndStepsDecideWhatConnects()
    {
        // Ground at y 0, then a 0.3 m step up (climbable), then a 30° ramp to a 1 m step (not climbable), then a 60° ramp.
        var input = new NavBakeInput { maxSlope = 45f, stepHeight = 0.4f, agentRadius = 0.3f };
        // The three strips lie at y 0, 0.3 and 1.3, so the steps between them are 0.3 m and 1 m
        // against a step height of 0.4 m.
        input.AddWalkableQuad(new(0, 0), new(10, 4), 0f);
        input.AddWalkableQuad(new(10, 0), new(20, 4), 0.3f);
        input.AddWalkableQuad(new(20, 0), new(30, 4), 1.3f);
        // A 60° slope over a 5 m run climbs tan 60° × 5, about 8.66 m, well beyond the 45° limit.
        var rise = MathF.Tan(60f * MathF.PI / 180f) * 5f;
        input.AddWalkableTriangle(new(30, 1.3f, 0), new(35, 1.3f + rise, 0), new(35, 1.3f + rise, 4));
        input.AddWalkableTriangle(new(30, 1.3f, 0), new(35, 1.3f + rise, 4), new(30, 1.3f, 4));
        var mesh = NavScenes.Baked(input);
        var path = new NavPath();

        mesh.CalculatePath(new(2, 0, 2), new(18, 0.3f, 2), path);
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.Equal(0.3f, path.corners[^1].Y, 3);

        mesh.CalculatePath(new(2, 0, 2), new(25, 1.3f, 2), path);
        Assert.Equal(NavPathStatus.Partial, path.status);
        // The path must climb the small step and then stop on the second strip, just short of the
        // edge at x = 20.
        Assert.InRange(path.corners[^1].X, 19f, 20f);

        // At x = 33 the ramp has covered 3 of its 5 m, hence 0.6 of the rise. The point lies on
        // the ramp itself, and its lower edge is far outside the 0.5 m search, so only the slope
        // can rule it out.
        Assert.False(mesh.SamplePosition(new(33, 1.3f + rise * 0.6f, 2), 0.5f, out _), "a 60° ramp is not walkable");
    }

    [Fact]
    public void RebakeSeesChangedObstacles()
    {
        var input = NavScenes.Wall();
        var mesh = NavScenes.Baked(input);
        var path = new NavPath();
        mesh.CalculatePath(new(2, 0, 5), new(2, 0, 15), path);
        Assert.Equal(NavPathStatus.Complete, path.status);

        input.AddObstacleBox(new Vector3(18, 1, 10), new Vector3(2, 1, 0.25f)); // close the gap
        // Rebake takes no argument: it reads the input object kept from the first bake, including
        // the box just added.
        mesh.Rebake();

        mesh.CalculatePath(new(2, 0, 5), new(2, 0, 15), path);
        Assert.Equal(NavPathStatus.Partial, path.status);
        Assert.True(path.corners[^1].Z < 10f);
    }

    [Fact]
    public void RotatedBoxBlocksItsDiagonalNotItsBoundingSquare()
    {
        var input = new NavBakeInput { agentRadius = 0.25f };
        input.AddWalkableQuad(new(0, 0), new(20, 20), 0f);
        // Turned by 45°, the 5 m half length reaches about 3.5 m along x and z, so the box runs
        // from near (6.5, 13.5) to near (13.5, 6.5). The points (7, 7) and (13, 13) lie on the
        // other diagonal and stay open.
        input.AddObstacleBox(new Vector3(10, 1, 10), new Vector3(5, 1, 0.25f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, 0f));
        var mesh = NavScenes.Baked(input);
        Assert.False(mesh.SamplePosition(new Vector3(10, 0, 10), 0.2f, out _));
        // Corners of its bounding square are open ground.
        Assert.True(mesh.SamplePosition(new Vector3(7, 0, 7), 0.01f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(13, 0, 13), 0.01f, out _));
        Assert.False(mesh.SamplePosition(new Vector3(7, 0, 13), 0.2f, out _));
    }

    [Fact]
    public void ObstaclesAboveHeadroomOrBelowStepDoNotBlock()
    {
        var input = new NavBakeInput { agentHeight = 2f, stepHeight = 0.4f };
        input.AddWalkableQuad(new(0, 0), new(20, 20), 0f);
        input.AddObstacleBox(new Vector3(5, 3, 5), new Vector3(2, 0.5f, 2)); // a canopy from 2.5 m up
        input.AddObstacleBox(new Vector3(15, 0.1f, 5), new Vector3(2, 0.1f, 2)); // a 0.2 m kerb
        input.AddObstacleBox(new Vector3(10, 1, 15), new Vector3(2, 1, 2)); // a crate
        var mesh = NavScenes.Baked(input);
        // A search distance of 0.01 m demands that the ground directly at this point is walkable,
        // not merely some ground nearby.
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 5), 0.01f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(15, 0, 5), 0.01f, out _));
        // The crate reaches 2 m from its centre, so a 1 m search from there finds nothing.
        Assert.False(mesh.SamplePosition(new Vector3(10, 0, 15), 1f, out _));
    }

    [Theory]
    [InlineData(nameof(NavBakeInput.cellSize), 0f)]
    [InlineData(nameof(NavBakeInput.cellSize), float.NaN)]
    [InlineData(nameof(NavBakeInput.agentRadius), -1f)]
    [InlineData(nameof(NavBakeInput.agentHeight), 0f)]
    [InlineData(nameof(NavBakeInput.maxSlope), 90f)]
    [InlineData(nameof(NavBakeInput.stepHeight), float.PositiveInfinity)]
    public void BadBakeSettingsThrowNamingTheValue(string field, float value)
    {
        var input = NavScenes.Island();
        // Sets a public field by its name, so the settings must remain fields for this lookup to
        // succeed. The same name must then appear in the exception, which tells the user which
        // value to correct.
        typeof(NavBakeInput).GetField(field)!.SetValue(input, value);
        var e = Assert.ThrowsAny<ArgumentException>(() => new NavMesh().Bake(input));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void BadGeometryIsRefusedWhenAdded()
    {
        var input = new NavBakeInput();
        // Assert.Throws demands the exact exception type, so a NaN corner must give
        // ArgumentException itself and not its out-of-range subclass.
        Assert.Throws<ArgumentException>(() => input.AddWalkableTriangle(new(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitZ));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddObstacleBox(Vector3.Zero, new Vector3(1, 0, 1)));
        // There is a single vertex, so index 1 points past the end of the list.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddWalkableMesh([Vector3.Zero], [0, 0, 1], Matrix4x4.Identity));
        // At 0.001 m per cell, a square of 1000 m would need a million cells per side, 10^12 in
        // total, which must be refused rather than allocated.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMesh().Bake(new NavBakeInput { cellSize = 0.001f }.AddWalkableQuad(new(0, 0), new(1000, 1000), 0f)));
    }

    [Fact]
    public void DebugLinesOutlineTheSurface()
    {
        var mesh = NavScenes.Baked(NavScenes.Island());
        var lines = new List<Vector3>();
        mesh.AppendDebugLines(lines);
        Assert.NotEmpty(lines);
        // Points are read in pairs, one pair per line, so an odd count would shift every line
        // after the stray point.
        Assert.Equal(0, lines.Count % 2);
        foreach (var p in lines)
        {
            Assert.InRange(p.X, 0.3f, 23.7f);
            Assert.False(p.X is > 9.7f and < 14.3f, $"line point {p} lies in the gap");
        }
    }

    [Fact]
    public void NothingToWalkOnGivesAnEmptySurface()
    {
        // Baking an empty input does not throw; it leaves an unbaked mesh whose queries simply
        // return false.
        var mesh = NavScenes.Baked(new NavBakeInput());
        Assert.False(mesh.IsBaked);
        Assert.False(mesh.SamplePosition(Vector3.Zero, 100f, out _));
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, new NavPath()));
    }
}

/// <summary>
/// Checks array reuse between bakes by comparing references, and checks that paths and cell counts
/// stay the same, since values left over from an earlier bake would alter them.
/// </summary>
public class NavBakeReuseTests
{
    /// <summary>
    /// Turns the path's corners into one string, so that two routes can be compared after the mesh
    /// has been baked again. Fails the test at once if there is no path.
    /// </summary>
    private static string Corners(NavMesh mesh, Vector3 a, Vector3 b)
    {
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(a, b, path));
        return string.Join(" ", path.corners.ToArray());
    }

    [Fact]
    public void A_surface_baked_again_after_a_clear_fills_the_old_arrays_and_finds_the_same_ways()
    {
        var mesh = NavScenes.Baked(NavScenes.Wall());
        var fresh = Corners(mesh, new Vector3(2, 0, 5), new Vector3(2, 0, 15));
        var walkable = mesh.WalkableCellCount;
        // Holds a reference to the array, not a copy, so the later checks can tell reuse from a
        // new allocation.
        var heights = mesh.Grid.height;

        // A level of another size in between gets arrays of its own size; the wall after it gets new ones too.
        mesh.Clear();
        mesh.Bake(NavScenes.Island());
        // A level of another size must not be squeezed into the earlier array.
        Assert.NotSame(heights, mesh.Grid.height);
        mesh.Clear();
        mesh.Bake(NavScenes.Wall());
        // The wall straight after the wall fills the arrays of the one before and finds the same ways.
        var second = mesh.Grid.height;
        mesh.Clear();
        mesh.Bake(NavScenes.Wall());
        // Same size straight after a clear, so the very same array must come back, and the two
        // checks below prove that it was filled afresh.
        Assert.Same(second, mesh.Grid.height);
        Assert.Equal(walkable, mesh.WalkableCellCount);
        Assert.Equal(fresh, Corners(mesh, new Vector3(2, 0, 5), new Vector3(2, 0, 15)));
    }
}
