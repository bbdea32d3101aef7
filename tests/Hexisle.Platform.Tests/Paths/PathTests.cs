/*
 * Checks Bezier curves sampled into paths that are read by distance, the component that builds
 * such a path from its points, and the marking of ground as walkable or not. The pure curve tests
 * need no world; the others create a headless host before their scene objects and read results
 * without running a frame. Expected values come from shapes whose length and direction can be
 * worked out by hand.
 */
using System.Numerics;
using Hexisle.Platform.Hosting;
using Hexisle.Platform.Navigation;
using Hexisle.Platform.Paths;
using Hexisle.Platform.Physics;

namespace Hexisle.Platform.Tests.Paths;

public sealed class PathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_path_measures_points_directions_and_closest_distances_clamped_at_the_ends()
    {
        // Handles on the line: the curve is the segment from (0,0,0) to (9,0,0).
        var path = new BezierPath([Vector3.Zero, new Vector3(3, 0, 0), new Vector3(6, 0, 0), new Vector3(9, 0, 0)]).ToVertexPath(0.1f);
        Assert.Equal(9f, path.Length, 3);
        Near(new Vector3(4.5f, 0, 0), path.GetPointAtDistance(4.5f));
        Near(Vector3.Zero, path.GetPointAtDistance(-2f));
        Near(new Vector3(9, 0, 0), path.GetPointAtDistance(50f));
        // Past the end the direction stays that of the last stretch instead of becoming zero.
        Near(Vector3.UnitX, path.GetDirectionAtDistance(50f));
        // The nearest point is the foot of the perpendicular, so the y and z offsets do not
        // matter.
        Assert.Equal(3f, path.GetClosestDistanceAlongPath(new Vector3(3, 5, -2)), 3);
        Assert.Equal(9f, path.GetClosestDistanceAlongPath(new Vector3(20, 0, 0)), 3);
    }

    [Fact]
    public void A_path_through_anchors_passes_each_of_them_and_a_quarter_circle_has_its_length()
    {
        var anchors = new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(5, 0, 5) };
        var path = BezierPath.Through(anchors).ToVertexPath(0.05f);
        // Goes from anchor to distance and back to a point, which lands on the anchor only if the
        // curve passes through it.
        foreach (var a in anchors) Assert.True(Vector3.Distance(a, path.GetPointAtDistance(path.GetClosestDistanceAlongPath(a))) < 1e-3f);
        Assert.InRange(path.Length, 10f, 10.5f);   // it bulges a little round the corner

        // The usual four-point quarter circle of radius 1: length pi/2.
        const float k = 0.5523f;
        var arc = new BezierPath([new Vector3(1, 0, 0), new Vector3(1, 0, k), new Vector3(k, 0, 1), new Vector3(0, 0, 1)]).ToVertexPath(0.01f);
        Assert.Equal(MathF.PI / 2f, arc.Length, 2);
        // The curve sets off toward its second control point, which lies (0, 0, k) from the first,
        // hence +Z.
        Near(Vector3.UnitZ, arc.GetDirectionAtDistance(0f), 0.01f);
    }

    /// <summary>
    /// Valid counts are 4, 7, 10 and so on: 3 is one short of the smallest and 5 falls between two.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Control_points_that_are_not_three_n_plus_one_are_refused_and_a_source_reports_them_once(int count)
    {
        var points = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray();
        Assert.Throws<ArgumentException>(() => new BezierPath(points));
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var source = new SceneObject("path").AddComponent<BezierPathSource>();
        source.SetControlPoints(points, throughAnchors: false);
        Assert.Null(source.Path);
        // The second read must give null again without logging again, which the single matching
        // error below confirms.
        Assert.Null(source.Path);
        Assert.Single(logs.Errors, e => e.Contains("'path'") && e.Contains($"got {count}"));
    }

    [Fact]
    public void A_source_samples_its_points_in_world_space()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("path");
        o.Transform.Position = new Vector3(10, 0, 0);
        var source = o.AddComponent<BezierPathSource>();
        source.SetControlPoints([Vector3.Zero, new Vector3(0, 0, 4)], throughAnchors: true);
        // Distance 100 is clamped to the end, local (0, 0, 4), which the object's position shifts
        // to x 10.
        Near(new Vector3(10, 0, 4), source.Path!.GetPointAtDistance(100f));
    }

    [Fact]
    public void Ground_marked_not_walkable_is_left_out_until_it_is_marked_walkable()
    {
        using var host = new HeadlessHost();
        var nav = host.World.GetSystem<NavigationWorld>();
        var west = new SceneObject("west");
        west.Transform.Position = new Vector3(-3, -0.5f, 0);
        west.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var east = new SceneObject("east");
        east.Transform.Position = new Vector3(1, -0.5f, 0);
        east.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        // An area starts out not walkable. East's top is at y 0 like west's, so the area alone
        // keeps it out, and a change to Walkable after a query has to be picked up by the next
        // one.
        var area = east.AddComponent<NavigationArea>();
        Assert.False(nav.IsWalkable(new Vector3(1, 0, 0)));
        Assert.True(nav.IsWalkable(new Vector3(-3, 0, 0)));
        area.Walkable = true;
        Assert.True(nav.IsWalkable(new Vector3(1, 0, 0)));
    }
}
