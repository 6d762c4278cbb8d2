/*
 * Checks that the stored "Language" value reaches both the menu labels and the lettered building
 * pictures. Labels choose between their two texts, while TextureChanger, added to the camera, puts
 * the Russian or English picture on the shop and centre materials. Those materials are looked up
 * by name and shared, so a test can hold one and see it change after a frame. Language must be
 * stored before the frame in which the changer runs.
 */
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because a test below
/// replaces the static Resources.ArtRoot.
/// </summary>
[Collection(ArtRootCollection.Name)]
public class LanguageTests
{
    /// <summary>
    /// The Russian text comes first and the English second; the label picks one by the stored
    /// language.
    /// </summary>
    private static Label Translated(TestWorld w) =>
        MenuParts.Text(w.Canvas, "Greeting", "Привет", "Hello", MenuParts.Centre, default, new(300, 60), 30);

    [Theory]
    [InlineData(null, false)]
    [InlineData("Russian", true)]
    [InlineData("russian", false)]
    [InlineData("RUSSIAN", false)]
    [InlineData("Russian ", false)]
    [InlineData("English", false)]
    [InlineData("", false)]
    public void Only_exactly_Russian_gives_Russian_labels_and_building_signs(string? stored, bool russian)
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        // The null row leaves the key unset, which must act like English, as must wrong case and a
        // trailing space.
        if (stored != null) Prefs.SetString("Language", stored);
        var shop = Material.Get(Scenery.ShopMaterial);
        var centre = Material.Get(Scenery.CentreMaterial);
        var label = Translated(w);
        w.Camera.AddComponent<TextureChanger>();
        w.Frames();

        Assert.Equal(russian ? "Привет" : "Hello", label.text);
        string suffix = russian ? "Ru" : "En";
        Assert.Equal("City/Buildings_Textures_" + suffix, shop.mainTexture?.name);
        Assert.Equal("City/Buildings_Textures_2_" + suffix, centre.mainTexture?.name);
        // The name alone would not prove that a real picture was found, so placeholders are ruled
        // out separately.
        Assert.False(shop.mainTexture!.isPlaceholder);
        Assert.False(centre.mainTexture!.isPlaceholder);
    }

    [Fact]
    public void A_language_button_stores_its_choice_and_the_labels_on_screen_change_at_once()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var label = Translated(w);
        var button = w.Button("Russian", 0, -300);
        button.AddComponent<LanguageChanger>().language = LanguageChanger.Russian;
        w.Frames();
        Assert.Equal("Hello", label.text);

        w.Tap(button);
        Assert.Equal("Russian", Prefs.GetString("Language"));
        Assert.Equal("Привет", label.text);

        // Switching the label off and on makes it enable again, which must not bring back the
        // English text.
        label.Owner.SetActive(false);
        label.Owner.SetActive(true);
        Assert.Equal("Привет", label.text);
    }

    [Fact]
    public void The_shops_and_centres_of_a_level_are_drawn_with_the_shared_lettered_materials()
    {
        // Identity matters here: a building with its own copy of the material would not follow a
        // texture change made on the shared one. Building 1 has no shared material at all.
        Assert.Same(Material.Get(Scenery.ShopMaterial), Scenery.Building(3).GetComponent<SpriteRenderer>()!.sharedMaterial);
        Assert.Same(Material.Get(Scenery.CentreMaterial), Scenery.Building(5).GetComponent<SpriteRenderer>()!.sharedMaterial);
        Assert.Null(Scenery.Building(1).GetComponent<SpriteRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_missing_picture_is_logged_once_and_the_other_material_still_changes()
    {
        using var w = TestWorld.Create().MenuCanvas().CaptureLog().Build();
        string art = Path.Combine(Path.GetTempPath(), "buscity-textures-" + Environment.ProcessId);
        string oldRoot = Resources.ArtRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(art, "City"));
            // Three of the four pictures are copied. No language is stored, so the changer wants
            // the English pair: the shop's is there, and the centre's, Buildings_Textures_2_En, is
            // not.
            foreach (var name in new[] { "Buildings_Textures_Ru", "Buildings_Textures_En", "Buildings_Textures_2_Ru" })
                File.Copy(Path.Combine(oldRoot, "City", name + ".svg"), Path.Combine(art, "City", name + ".svg"), overwrite: true);
            var shop = Material.Get(Scenery.ShopMaterial);
            var centre = Material.Get(Scenery.CentreMaterial);
            // Fetched while the old root is still set, since the temporary one has no UI folder.
            // It marks the centre material so that an unwanted change shows.
            var before = Resources.GetSprite("UI/coin");
            centre.mainTexture = before;
            Resources.ArtRoot = art;
            // Drops lines logged during setup, so the exact comparison below sees only what the
            // changer writes.
            w.LogLines.Clear();

            w.Camera.AddComponent<TextureChanger>();
            w.Frames();

            Assert.Equal("City/Buildings_Textures_En", shop.mainTexture?.name);
            Assert.Same(before, centre.mainTexture);
            Assert.Equal(new[] { "Error Texture" }, w.LogLines);
        }
        finally
        {
            // The root is static and would otherwise leave later tests pointing at a deleted
            // directory.
            Resources.ArtRoot = oldRoot;
            Directory.Delete(art, recursive: true);
        }
    }

    [Fact]
    public void A_scene_without_lettered_buildings_logs_nothing_and_one_built_later_still_gets_its_language()
    {
        using var w = TestWorld.Create().MenuCanvas().CaptureLog().Build();
        Prefs.SetString("Language", "Russian");
        // With no materials registered the changer has nothing to repaint, and must treat that as
        // normal.
        Material.ClearAll();
        w.LogLines.Clear();
        w.Camera.AddComponent<TextureChanger>();
        w.Frames();
        Assert.Empty(w.LogLines);
        // The material is first created here, after the changer has run and with no further frame,
        // so it must get the Russian picture as it is made.
        var shop = Scenery.Building(3).GetComponent<SpriteRenderer>()!.sharedMaterial;
        Assert.Equal("City/Buildings_Textures_Ru", shop?.mainTexture?.name);
    }
}
