/*
 * Builds the demo from code: first the camera and the world, then the bus, then the interface on
 * its canvas. The parts meet through references handed over as they come into being: the
 * DemoDriver on the bus gets the camera, the slider and the gauge, the zone gets its label and the
 * horn button its own. The four driving controls are the exception, since DemoDriver finds them by
 * object name.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

/// <summary>A small scene that exercises the platform: a textured world, a keyboard-driven body,
/// a trigger zone, bilingual text, a slider, a filled image and a button.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        scene.Settings.FieldOfView = 60f;
        scene.Settings.Background = Color.FromHex("#6aa84f");

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        // The same depth of -13 that DemoDriver.LateUpdate writes when it follows the bus; change
        // both together.
        cam.Transform.LocalPosition = new Vector3(0, 0, -13);
        cam.AddComponent<Camera>().backgroundColor = scene.Settings.Background;

        // Ground: a small cross of roads on grass.
        for (int gx = -2; gx <= 2; gx++)
            for (int gy = -3; gy <= 3; gy++)
            {
                // Column 0 is the upright road and row 0 the level one, meeting at (0, 0). So (0,
                // 2) and (2, 0) both get the straight piece, and (1, 1) gets grass.
                string art = gx == 0 && gy == 0 ? "Roads/cross_small"
                    : gx == 0 ? "Roads/straight_small"
                    : gy == 0 ? "Roads/straight_small"
                    : "City/grass";
                var tile = scene.CreateObject($"Tile_{gx}_{gy}");
                // Tiles are 8 units wide and spaced 8 apart, so they meet without gaps; the grid
                // covers x from -20 to 20 and y from -28 to 28.
                tile.Transform.LocalPosition = new Vector3(gx * 8, gy * 8, 0);
                // The straight piece runs up the screen unturned, so the level road needs a
                // quarter turn; the crossing at gx 0 is left as it is.
                if (gx != 0 && gy == 0) tile.Transform.LocalRotation = 90;
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.sprite = Resources.GetSprite(art);
                sr.size = new Vector2(8, 8);
                // Ground lies lowest at -10, houses come at -5 and the zone at -4, so each is
                // drawn over the one before.
                sr.sortingOrder = -10;
            }
        foreach (var (x, y, b) in new[] { (-8, 8, 1), (8, 8, 2), (-8, -8, 3), (8, -8, 4) })
        {
            var house = scene.CreateObject($"Building_{b}");
            house.Transform.LocalPosition = new Vector3(x, y, 0);
            var sr = house.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.GetSprite($"City/building_{b}");
            sr.sortingOrder = -5;
            // The collider is 7 units in an 8-unit cell, which leaves half a unit free on each
            // side: the house at x = 8 blocks from 4.5 to 11.5.
            house.AddComponent<BoxCollider>().size = new Vector2(7, 7);
        }

        // The zone changes a label when the bus drives into it.
        var zone = scene.CreateObject("Zone");
        // On the upright road above the crossing, covering y from 10 to 14, straight ahead of the
        // bus, which starts at y = -6 facing up.
        zone.Transform.LocalPosition = new Vector3(0, 12, 0);
        var zoneLook = zone.AddComponent<SpriteRenderer>();
        zoneLook.sprite = Resources.GetSprite("City/plaza");
        zoneLook.size = new Vector2(3.5f, 4);
        zoneLook.color = new Color(1, 0.9f, 0.2f, 0.45f);
        zoneLook.sortingOrder = -4;
        var zoneCol = zone.AddComponent<BoxCollider>();
        zoneCol.size = new Vector2(3.5f, 4);
        // A trigger reports the bus without stopping it, so the bus can drive through.
        zoneCol.isTrigger = true;

        var bus = scene.CreateObject("DemoBus");
        bus.Tag = "Player";
        bus.Layer = 3;
        bus.Transform.LocalPosition = new Vector3(0.75f, -6, 0);
        var busLook = bus.AddComponent<SpriteRenderer>();
        busLook.sprite = Resources.GetSprite("Vehicles/bus_3");
        var rb = bus.AddComponent<RigidBody>();
        rb.mass = 2f;
        rb.linearDrag = 1.5f;
        rb.angularDrag = 4f;
        bus.AddComponent<BoxCollider>().size = new Vector2(1.2f, 3.4f);
        var driver = bus.AddComponent<DemoDriver>();
        driver.cameraObject = cam;

        // Interface.
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>().sortingOrder = 1;

        var title = AddLabel(canvasObj, "Title", "Привет, город! Hello, city!", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(680, 60), 40);
        title.color = Color.White;
        var zoneLabel = AddLabel(canvasObj, "ZoneLabel", "Drive into the yellow zone / Въезжайте в жёлтую зону", new Vector2(0.5f, 1), new Vector2(0, -115), new Vector2(680, 40), 24);
        // Wired only here because the label needs the canvas, which is made after the zone.
        zone.AddComponent<DemoZone>().label = zoneLabel;

        var sliderObj = AddUi(canvasObj, "SpeedSlider", new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(400, 24));
        var sliderBack = sliderObj.AddComponent<Image>();
        sliderBack.sprite = Resources.GetSprite("UI/slider_back");
        var fillObj = AddUi(sliderObj, "Fill", new Vector2(0, 0), Vector2.Zero, Vector2.Zero);
        var fillRt = fillObj.GetComponent<RectTransform>()!;
        fillRt.anchorMin = new Vector2(0, 0);
        // Position and size are zero, so the anchors alone set the bar: from the left edge to half
        // the slider's width, 200 of 400 units at the start.
        fillRt.anchorMax = new Vector2(0.5f, 1);
        fillRt.pivot = new Vector2(0, 0.5f);
        fillObj.AddComponent<Image>().sprite = Resources.GetSprite("UI/slider_fill");
        var slider = sliderObj.AddComponent<Slider>();
        slider.minValue = 0;
        // Matches the 8 by which DemoDriver.Update divides the speed for the gauge, so slider and
        // gauge are full at the same speed.
        slider.maxValue = 8;
        slider.fillRect = fillRt;
        driver.speedSlider = slider;

        var gaugeObj = AddUi(canvasObj, "Gauge", new Vector2(1, 1), new Vector2(-70, -230), new Vector2(96, 96));
        var gauge = gaugeObj.AddComponent<Image>();
        gauge.sprite = Resources.GetSprite("UI/coin");
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Radial360;
        // Only a starting look: DemoDriver.Update replaces it with the speed's share of 8.
        gauge.fillAmount = 0.5f;
        driver.gauge = gauge;

        var button = AddUi(canvasObj, "HornButton", new Vector2(0, 1), new Vector2(130, -230), new Vector2(220, 70));
        button.AddComponent<Image>().sprite = Resources.GetSprite("UI/button_blue");
        button.AddComponent<BoxCollider>();
        var buttonLabel = AddLabel(button, "Label", "Сигнал / Horn", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 70), 26);
        var horn = button.AddComponent<DemoButton>();
        horn.label = buttonLabel;

        var controls = AddUi(canvasObj, "Controls", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(720, 260));
        DrivingKeys.Bind();
        // The four names must match the cases in DemoDriver.Update; a renamed control would still
        // be drawn but no longer drive the bus.
        AddControl(controls, "Left", "UI/steer_left", new Vector2(-270, 0), new Vector2(150, 150));
        AddControl(controls, "Right", "UI/steer_right", new Vector2(-100, 0), new Vector2(150, 150));
        AddControl(controls, "Brake", "UI/pedal_brake", new Vector2(100, -20), new Vector2(180, 150));
        AddControl(controls, "Gas", "UI/pedal_gas", new Vector2(270, 0), new Vector2(160, 200));
    }

    private static SceneObject AddUi(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // The parent must already belong to a scene, as the new object joins that same scene.
        var o = new SceneObject(name, parent.Scene!, parent);
        var rt = o.AddComponent<RectTransform>();
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the
        // element's real size. The slider's fill sets its anchors apart afterwards to stretch
        // instead.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    private static Label AddLabel(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var o = AddUi(parent, name, anchor, pos, size);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.alignment = TextAnchor.MiddleCenter;
        l.color = Color.White;
        l.outline = true;
        return l;
    }

    private static void AddControl(SceneObject parent, string name, string art, Vector2 pos, Vector2 size)
    {
        var o = AddUi(parent, name, new Vector2(0.5f, 0.5f), pos, size);
        o.AddComponent<Image>().sprite = Resources.GetSprite(art);
        // No script goes on the control itself: the collider makes it something a touch can hit,
        // and DemoDriver does the rest.
        o.AddComponent<BoxCollider>();
    }
}
