/*
 * Checks the spatial queries: rays, circle and point overlaps, hit tests and collider bounds. Each
 * test places a few shapes whose edges are easy to work out, then asks Physics2D, the world or the
 * collider itself what lies there. Most query straight after building, without a step, so they
 * also rely on new or changed colliders being visible to queries at once. Masks hold one bit per
 * layer, and triggers are found like solid shapes.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_hits_the_nearest_collider_triggers_included()
    {
        using var p = new PhysicsScene();
        var zone = p.StaticBox("Zone", new Vector2(3, 0), new Vector2(1, 1), trigger: true);
        p.StaticBox("Wall", new Vector2(6, 0), new Vector2(1, 1));

        // The direction has length 2 on purpose: distance is still measured in world units. The
        // zone's near face is at 2.5, a quarter of the 10 allowed.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0), 10f);

        Assert.True(hit.hit);
        Assert.Same(zone, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(0.25f, hit.fraction, 3);
        Assert.Equal(new Vector2(2.5f, 0), hit.point);
        Assert.Equal(-1f, hit.normal.X, 3);
    }

    /// <summary>
    /// -1 has every bit set and so accepts all layers. With only Road the ray passes through the
    /// nearer zone, and with only Car it finds nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, "Zone")]
    [InlineData(1 << Layers.Road, "Wall")]
    [InlineData(1 << Layers.Car, null)]
    public void Ray_skips_layers_off_the_mask(int mask, string? expected)
    {
        using var p = new PhysicsScene();
        p.StaticBox("Zone", new Vector2(3, 0), new Vector2(1, 1), trigger: true).Owner.Layer = Layers.Waypoints;
        p.StaticBox("Wall", new Vector2(6, 0), new Vector2(1, 1)).Owner.Layer = Layers.Road;
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, mask);
        Assert.Equal(expected, hit.collider?.Owner.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ray_starting_inside_a_collider_hits_it_at_zero(bool circle)
    {
        using var p = new PhysicsScene();
        var o = p.Object("Building", new Vector2(0.2f, 0));
        Collider c = circle ? o.AddComponent<CircleCollider>() : o.AddComponent<BoxCollider>();
        // Lies ahead on the ray, so a query that ignored shapes holding the origin would return
        // this one instead.
        p.StaticBox("Beyond", new Vector2(5, 0), Vector2.One);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f);
        Assert.Same(c, hit.collider);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(Vector2.Zero, hit.point);
        // There is no surface to take a normal from, so it is the ray's direction reversed.
        Assert.Equal(-Vector2.UnitX, hit.normal);
    }

    // A ray out of a marker and a zone, both around its origin, towards a car: what is off the mask is
    // neither hit at zero nor in the way; of two on the mask holding the origin, the one a point query finds.
    [Theory]
    [InlineData(1 << Layers.Car, "Car", 3.5f)]
    [InlineData((1 << Layers.Car) | (1 << Layers.Waypoints), "Marker", 0f)]
    [InlineData((1 << Layers.Car) | (1 << Layers.Road), "Zone", 0f)]
    [InlineData(-1, null, 0f)]
    public void Ray_from_inside_colliders_counts_only_those_on_its_mask(int mask, string? expected, float distance)
    {
        using var p = new PhysicsScene();
        p.StaticBox("Marker", Vector2.Zero, new Vector2(0.4f, 0.4f), trigger: true).Owner.Layer = Layers.Waypoints;
        p.StaticBox("Zone", new Vector2(0.5f, 0), new Vector2(2, 2), trigger: true).Owner.Layer = Layers.Road;
        p.StaticBox("Car", new Vector2(4, 0), Vector2.One).Owner.Layer = Layers.Car;

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, mask);

        Assert.True(hit.hit);
        // With every layer on the mask, both marker and zone hold the origin. The test fixes no
        // winner, only that the ray agrees with the point query.
        Assert.Equal(expected ?? Physics2D.OverlapPoint(Vector2.Zero, mask)!.Owner.Name, hit.collider!.Owner.Name);
        Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void Ray_stops_at_its_distance_and_sees_only_live_enabled_colliders()
    {
        using var p = new PhysicsScene();
        var near = p.StaticBox("Near", new Vector2(3, 0), Vector2.One);
        var far = p.StaticBox("Far", new Vector2(8, 0), Vector2.One);
        // The near face is at 2.5, beyond the 2 units allowed.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2f).hit);
        // No step follows, so disabling the collider must take it out of queries immediately; the
        // same goes for switching off its whole object below.
        near.enabled = false;
        Assert.Same(far, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider);
        far.Owner.SetActive(false);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).hit);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_nearest_first()
    {
        using var p = new PhysicsScene();
        // Created farthest first, so creation order cannot pass for sorted order.
        p.StaticBox("Far", new Vector2(6, 0), Vector2.One);
        p.StaticBox("Near", new Vector2(3, 0), Vector2.One, trigger: true);
        p.StaticBox("Under", new Vector2(0, 0), Vector2.One);
        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f);
        Assert.Equal(new[] { "Under", "Near", "Far" }, hits.Select(h => h.collider!.Owner.Name));
        // Under holds the origin and counts as 0; the others are hit at their near faces, 3 - 0.5
        // and 6 - 0.5.
        Assert.Equal(new[] { 0f, 2.5f, 5.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void OverlapCircle_finds_shapes_that_reach_into_the_circle_on_the_mask()
    {
        using var p = new PhysicsScene();
        p.StaticBox("Side", new Vector2(2, 0), Vector2.One);                    // face at 1.5
        p.StaticBox("Corner", new Vector2(1.7f, 1.7f), Vector2.One);            // nearest corner (1.2,1.2) is 1.70 away
        p.Object("Round", new Vector2(0, -2.3f)).AddComponent<CircleCollider>(); // reaches to -1.8
        var car = p.Body("Car", new Vector2(-1.2f, 0), BodyType.Kinematic, trigger: true);
        car.Owner.Layer = Layers.Car;

        // Sorted by name because the query's own order is not part of the check. At 1.6 the corner
        // (1.70 away) and the round shape (1.8) stay out, while the car's edge is only 0.7 away.
        var names = Physics2D.OverlapCircle(Vector2.Zero, 1.6f).Select(c => c.Owner.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Car", "Side" }, names);

        var list = new List<Collider> { car.Owner.GetComponent<Collider>()! }; // cleared first
        // The wider circle takes in the other two, and the inverted mask accepts all layers but
        // Car. The entry already in the list must be gone afterwards, and the return value is the
        // number found.
        int n = Physics2D.OverlapCircle(Vector2.Zero, 1.9f, list, ~(1 << Layers.Car));
        Assert.Equal(new[] { "Corner", "Round", "Side" }, list.Select(c => c.Owner.Name).OrderBy(x => x));
        Assert.Equal(3, n);
    }

    [Fact]
    public void OverlapPoint_and_world_hit_test_find_the_collider_under_a_point()
    {
        using var p = new PhysicsScene();
        var button = p.StaticBox("Button", new Vector2(1, 1), new Vector2(2, 1), trigger: true);
        button.Owner.Layer = Layers.UI;
        var rotated = p.Object("Rotated", new Vector2(5, 0), rotation: 90f).AddComponent<BoxCollider>();
        rotated.size = new Vector2(4, 0.5f); // spans y -2..2 once turned

        Assert.Same(button, Physics2D.OverlapPoint(new Vector2(1.9f, 1.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.9f, 1.4f), ~(1 << Layers.UI)));
        Assert.Same(rotated, Physics2D.OverlapPoint(new Vector2(5.1f, 1.8f)));
        // Inside the box only if its rotation were ignored, as it would then span x 3 to 7.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(6f, 0f)));
        // Returns the object instead of its collider; the point is just inside the button's lower
        // left corner at (0, 0.5).
        Assert.Same(button.Owner, p.World.HitTestWorldPoint(new Vector2(0.1f, 0.6f)));
        Assert.True(rotated.OverlapPoint(new Vector2(5f, -1.9f)));
        Assert.False(rotated.OverlapPoint(new Vector2(6.9f, 0f)));
    }

    [Fact]
    public void Concave_polygon_is_solid_only_inside_its_outline()
    {
        using var p = new PhysicsScene();
        var corner = p.Object("Corner", new Vector2(10, 0)).AddComponent<PolygonCollider>();
        // An L: 3 wide, 3 tall, arms 1 thick, notch at the top right.
        corner.points = new[]
        {
            new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3),
        };
        Assert.Same(corner, Physics2D.OverlapPoint(new Vector2(12.5f, 0.5f)));
        Assert.Same(corner, Physics2D.OverlapPoint(new Vector2(10.5f, 2.5f)));
        // In the notch: inside the convex hull of the points or on its edge, but outside the L.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(12f, 2f)));
        // At y = 2 a convex hull would stop the ray at x = 12; the real outline lets it through to
        // 11.
        var hit = Physics2D.Raycast(new Vector2(14, 2), -Vector2.UnitX, 10f);
        Assert.Equal(11f, hit.point.X, 3);  // through the notch to the upright arm
        // Both arms are 1 unit from this centre, so a radius of 0.4 touches neither.
        Assert.Equal(Physics2D.OverlapCircle(new Vector2(12f, 2f), 0.4f).Length, 0);
    }

    [Fact]
    public void Bounds_follow_scale_and_rotation()
    {
        using var p = new PhysicsScene();
        var o = p.Object("Sign", new Vector2(2, 3), rotation: 90f);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector2(1, 1);
        // Scaled by 2 the offset becomes 1, and the turn points it up, so the box is centred on
        // (2, 4). It is 1 wide and 2 high there, and X and Y of the bounds are its lowest corner,
        // (1.5, 3).
        box.offset = new Vector2(0.5f, 0);
        var b = box.bounds;
        // Local x (scaled by 2) points along world y after the turn.
        Assert.Equal(1.5f, b.X, 4);
        Assert.Equal(3f, b.Y, 4);
        Assert.Equal(1f, b.Width, 4);
        Assert.Equal(2f, b.Height, 4);
        // Near the top edge at y = 5, so the shape used by queries has to agree with the bounds.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2f, 4.9f)));
    }
}
