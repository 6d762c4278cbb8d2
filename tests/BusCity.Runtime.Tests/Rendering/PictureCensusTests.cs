/*
 * Checks that PictureCensus.Collect lists the sprites a scene could show, each with the scale it
 * would be drawn at, even when its object is off screen or inactive. The test builds a world
 * sprite, an animated walker and a canvas image, then collects once into a list. ScaleOf then
 * looks up each sprite in that list and fails the test when it is missing.
 */
using System.Numerics;
using BusCity.Runtime.Rendering;
using BusCity.Runtime.Tests.UI;

namespace BusCity.Runtime.Tests.Rendering;

public class PictureCensusTests
{
    private static float ScaleOf(List<(Sprite Sprite, float Scale)> found, Sprite s)
    {
        // A sprite may be listed more than once, for example at several sizes; the largest scale
        // is the one compared.
        var hits = found.Where(f => f.Sprite == s).ToList();
        Assert.True(hits.Count > 0, $"{s.name} was not counted");
        return hits.Max(h => h.Scale);
    }

    [Fact]
    public void Counts_what_the_scene_could_show_hidden_or_off_screen_at_the_size_it_would_be_drawn()
    {
        using var live = new LiveScene();
        var cam = live.MainCamera();
        float ppu = cam.PixelsPerUnitAt(0f);

        // A car far off screen, twice its natural size, and a hidden walker whose frames only an animation names.
        var car = new Sprite("car", 64, 32);          // 2 × 1 world units at 32 px per unit
        var carObj = live.Object("Car");
        carObj.Transform.LocalPosition = new Vector3(500, 0, 0);
        carObj.Transform.LocalScale = new Vector3(2, 2, 1);
        carObj.AddComponent<SpriteRenderer>().sprite = car;
        var step1 = new Sprite("walk_1", 32, 32);
        var step2 = new Sprite("walk_2", 32, 32);
        var walker = live.Object("Walker");
        walker.AddComponent<SpriteRenderer>();
        walker.AddComponent<Animator>().states = new[] { new SpriteAnimation("walk", new[] { step1, step2 }, 4f) };
        walker.SetActive(false);

        // A closed window's picture, 300 × 150 canvas units.
        var (canvas, c) = CanvasLayoutTests.MakeCanvas(live);
        var centre = new Vector2(0.5f, 0.5f);
        var window = CanvasLayoutTests.Ui(live, canvas, "Window", centre, centre, centre, Vector2.Zero, new Vector2(300, 150));
        var panel = new Sprite("panel", 100, 50);
        window.Owner.AddComponent<Image>().sprite = panel;
        window.Owner.SetActive(false);

        var found = new List<(Sprite Sprite, float Scale)>();
        PictureCensus.Collect(live.Scene, found);

        // The car is 64 px wide and 2 units, doubled to 4 units: 4 × ppu / 64 = 2 × ppu / 32.
        Assert.Equal(2 * ppu / 32f, ScaleOf(found, car), 3);
        Assert.Equal(ppu / 32f, ScaleOf(found, step1), 3);
        Assert.Equal(ppu / 32f, ScaleOf(found, step2), 3);
        // 300 units over 100 px and 150 over 50 both give 3 canvas units per picture pixel.
        Assert.Equal(3 * c.scaleFactor, ScaleOf(found, panel), 3);
    }
}
