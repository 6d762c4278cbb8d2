/*
 * Checks the camera's conversions between world and screen, the size of the visible area and the
 * choice of Camera.main. The projection tests use LiveScene.MainCamera, which puts a 60 degree
 * camera at z = -13 facing towards positive z. The selection test adds its own cameras, because
 * that helper sets a field of view and would hide the scene's value.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Rendering;

public class CameraTests
{
    private const float Eps = 1e-3f;

    [Theory]
    [InlineData(3f, -2f, 0f)]
    [InlineData(-5.5f, 9.25f, 0f)]
    [InlineData(0.5f, 0.5f, 2f)]
    [InlineData(10f, -20f, -4f)]
    public void World_to_screen_and_back_returns_the_same_point(float x, float y, float z)
    {
        using var live = new LiveScene();
        var cam = live.MainCamera(13f, new Vector2(1.5f, -2f));
        var world = new Vector3(x, y, z);

        var screen = cam.WorldToScreenPoint(world);
        // Screen Z carries the distance ahead of the camera, not the world z: z = 2 gives 15 and z
        // = -4 gives 9. ScreenToWorldPoint needs it to undo the projection.
        Assert.Equal(z + 13f, screen.Z, Eps);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, Eps);
        Assert.Equal(world.Y, back.Y, Eps);
        Assert.Equal(world.Z, back.Z, Eps);

        var onPlane = cam.ScreenToPlane(new Vector2(screen.X, screen.Y), z);
        Assert.Equal(x, onPlane.X, Eps);
        Assert.Equal(y, onPlane.Y, Eps);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray starts at z = -13, so dividing the depth by the direction's z part gives the
        // length at which it reaches the point's plane, even for a slanted ray.
        var hit = ray.GetPoint((z + 13f) / ray.direction.Z);
        Assert.Equal(x, hit.X, Eps);
        Assert.Equal(y, hit.Y, Eps);
    }

    [Fact]
    public void Visible_rect_at_depth_13_with_60_degrees_on_a_portrait_screen()
    {
        using var live = new LiveScene(540, 960);
        var cam = live.MainCamera(13f, new Vector2(4f, 10f));

        // Height 2·13·tan 30° ≈ 15.011; width follows the 540:960 aspect.
        var r = cam.VisibleWorldRect();
        Assert.Equal(15.0111f, r.Height, Eps);
        Assert.Equal(8.4437f, r.Width, Eps);
        Assert.Equal(4f, r.Center.X, Eps);
        Assert.Equal(10f, r.Center.Y, Eps);
        // 960 pixels over 15.011 units is about 63.95 pixels per unit on the plane z = 0.
        Assert.Equal(960f / 15.0111f, cam.PixelsPerUnitAt(0f), 0.01f);

        // The screen's corners land on the rect's corners: bottom-left pixel origin, y up.
        var bl = cam.ScreenToPlane(Vector2.Zero);
        var tr = cam.ScreenToPlane(new Vector2(540, 960));
        Assert.Equal(r.X, bl.X, Eps);
        Assert.Equal(r.Y, bl.Y, Eps);
        Assert.Equal(r.XMax, tr.X, Eps);
        Assert.Equal(r.YMax, tr.Y, Eps);

        // A plane further away shows more.
        Assert.Equal(r.Height * 23f / 13f, cam.VisibleWorldRect(10f).Height, Eps);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_live_one_and_reads_the_scene_field_of_view()
    {
        using var live = new LiveScene();
        live.Scene.Settings.FieldOfView = 45f;
        // Created first and left untagged, so coming first is not enough to win while a tagged
        // camera is live.
        var plain = live.Object("Plain").AddComponent<Camera>();
        var taggedObj = live.Object("Tagged");
        taggedObj.Tag = "MainCamera";
        var tagged = taggedObj.AddComponent<Camera>();

        Assert.Same(tagged, Camera.main);
        Assert.Equal(45f, tagged.fieldOfView);

        // An inactive camera does not count even when tagged, so the choice falls back to the
        // plain one, and to null once that is off too.
        taggedObj.SetActive(false);
        Assert.Same(plain, Camera.main);
        plain.Owner.SetActive(false);
        Assert.Null(Camera.main);
    }
}
