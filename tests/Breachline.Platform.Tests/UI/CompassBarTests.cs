/*
 * Checks how a CompassBar hands out markers for tracked points and takes them back for reuse.
 * Build makes a scene with a bar and a viewer, tests call Track and Untrack, and a frame step
 * follows before the markers are examined. Markers finds the marker images under the bar, hidden
 * ones included, so a test can tell a reused marker from a newly made one.
 */
using System.Numerics;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;
using Breachline.Tests;

namespace Breachline.Platform.Tests.UI;

public class CompassBarTests
{
    private static (UiScene s, CompassBar bar, Transform viewer) Build()
    {
        var s = new UiScene();
        var canvas = s.Canvas();
        var rect = UiBuilder.Rect(canvas.Transform, "Compass");
        // Only the size is set; the bar's place on the canvas does not matter to these tests,
        // which look at markers and counts.
        rect.sizeDelta = new Vector2(600f, 40f);
        var bar = rect.GameObject.AddComponent<CompassBar>();
        var viewer = s.Engine.CreateObject("Viewer").Transform;
        bar.viewer = viewer;
        return (s, bar, viewer);
    }

    /// <summary>
    /// Inactive children are asked for because a spare marker is a deactivated object. The name
    /// filter leaves out other images the bar may hold.
    /// </summary>
    private static List<Image> Markers(CompassBar bar)
    {
        var all = new List<Image>();
        bar.GameObject.GetComponentsInChildren(all, true);
        return all.FindAll(i => i.GameObject.Name == "Point");
    }

    [Fact]
    public void A_point_that_goes_leaves_its_marker_hidden_for_the_next_which_shows_in_its_own_colour()
    {
        var (s, bar, _) = Build();
        var first = s.Engine.CreateObject("First").Transform;
        first.Position = new Vector3(0f, 0f, 10f);
        var red = new Vector4(1f, 0f, 0f, 1f);
        bar.Track(first, red);
        s.Test.Step();
        var marker = Assert.Single(Markers(bar));
        Assert.True(marker.GameObject.ActiveSelf);

        bar.Untrack(first);
        s.Test.Step();
        // Being the same object and still the only one shows that the marker was kept, not
        // destroyed; it has moved from the points count to the spare count.
        Assert.Same(marker, Assert.Single(Markers(bar)));
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.Equal((0, 1), (bar.PointCount, bar.SpareCount));

        var second = s.Engine.CreateObject("Second").Transform;
        second.Position = new Vector3(0f, 0f, 10f);
        var blue = new Vector4(0f, 0f, 1f, 1f);
        bar.Track(second, blue);
        s.Test.Step();
        Assert.Same(marker, Assert.Single(Markers(bar)));
        Assert.True(marker.GameObject.ActiveSelf);
        // The reused marker was red, so its colour has to be set again when it is handed out.
        Assert.Equal(blue, marker.color);

        // A destroyed point gives its marker back too.
        EngineObject.Destroy(second.GameObject);
        s.Test.Step(2);
        Assert.Equal((0, 1), (bar.PointCount, bar.SpareCount));
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reserved_markers_let_points_come_and_go_without_allocating()
    {
        var (s, bar, _) = Build();
        var points = new Transform[6];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = s.Engine.CreateObject($"P{i}").Transform;
            points[i].Position = new Vector3(i - 3f, 0f, 10f);
        }
        // Six markers are made up front, as inactive spares, so the tracking below has nothing
        // left to create.
        bar.Reserve(points.Length);
        Assert.Equal(points.Length, bar.SpareCount);
        Assert.All(Markers(bar), m => Assert.False(m.GameObject.ActiveSelf));
        s.Test.Step();

        void ComeAndGo()
        {
            foreach (var p in points) bar.Track(p, Vector4.One);
            s.Test.Step();
            foreach (var p in points) bar.Untrack(p);
            s.Test.Step();
        }
        // One round runs outside the measurement, so costs paid only on first use are not counted
        // against the steady state.
        ComeAndGo();
        Assert.Equal(0, Allocations.Min(() => { for (var i = 0; i < 5; i++) ComeAndGo(); }));
        // After six rounds of six points there are still six markers, so each round drew on the
        // reserved ones.
        Assert.Equal(points.Length, Markers(bar).Count);
    }
}
