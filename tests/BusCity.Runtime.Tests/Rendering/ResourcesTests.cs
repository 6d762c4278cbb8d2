/*
 * Checks how Resources finds sprites, audio clips and materials by name, and how renderers follow
 * a material's picture. Sprite tests write small SVG files into an ArtFolder, which redirects
 * Resources.ArtRoot until it is disposed, so the folder must be created before the first lookup.
 * The material tests use a LiveScene, because shared materials belong to an engine, as the last
 * test shows with a second engine on another thread.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Rendering;

/// <summary>Points Resources.ArtRoot at a scratch folder of hand-written SVG files for one test.</summary>
internal sealed class ArtFolder : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the root.
    /// </summary>
    private readonly string _previous = Resources.ArtRoot;

    public ArtFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "buscity-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ArtRoot = Root;
    }

    public string Root { get; }

    public void Write(string name, string svg)
    {
        // A name may hold folders, as in "Vehicles/tiny", so the parent directory is created
        // before the file is written.
        var path = Path.Combine(Root, name + ".svg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, svg);
    }

    public void Dispose()
    {
        // The root is restored before the delete, so a folder that cannot be removed does not
        // leave later tests looking at it.
        Resources.ArtRoot = _previous;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

// Points the process-wide art root elsewhere: alone, so tests drawing sprites beside it never read the scratch art.
[Collection(BusCity.Runtime.Tests.Services.GlobalStateCollection.Name)]
public class ResourcesTests
{
    /// <summary>
    /// The rows cover plain numbers, px suffixes behind a prolog and a comment, a viewBox with
    /// commas, and percentages, which give no pixel size and so yield to the viewBox.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"44\" height=\"92\" viewBox=\"0 0 44 92\"><rect width=\"44\" height=\"92\"/></svg>", 44, 92)]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- a bus -->\n<svg xmlns=\"http://www.w3.org/2000/svg\"\n  width=\"256px\" height=\"128px\"><g/></svg>", 256, 128)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0,0,64,96\"/>", 64, 96)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" height=\"100%\" viewBox=\"0 0 48 16\"/>", 48, 16)]
    public void Sprite_size_comes_from_the_svg_header(string svg, int w, int h)
    {
        using var art = new ArtFolder();
        art.Write("Vehicles/tiny", svg);

        var s = Resources.GetSprite("Vehicles/tiny");
        Assert.False(s.isPlaceholder);
        Assert.Equal("Vehicles/tiny", s.name);
        Assert.Equal((w, h), (s.widthPx, s.heightPx));
        // 32 px make one world unit, so 44 × 92 px gives 1.375 × 2.875.
        Assert.Equal(new Vector2(w / 32f, h / 32f), s.WorldSize);
        Assert.Same(s, Resources.GetSprite("Vehicles/tiny"));
        Assert.True(Resources.SpriteExists("Vehicles/tiny"));
        Assert.Contains(s, Resources.LoadedSprites);
    }

    [Theory]
    [InlineData(null)]                                                      // no file at all
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><g/></svg>")]   // no size anywhere
    [InlineData("<svg width=\"10\" height=")]                               // broken header
    public void Unreadable_sprite_is_a_one_unit_placeholder_logged_once(string? svg)
    {
        using var art = new ArtFolder();
        if (svg != null) art.Write("City/nothing", svg);
        using var log = new LogLines();

        var s = Resources.GetSprite("City/nothing");
        Resources.GetSprite("City/nothing");
        // Forgetting the cache (a new art root) must not repeat the line either.
        Resources.ArtRoot = art.Root + Path.DirectorySeparatorChar;
        // The line above only adds a trailing separator: a different string for the same folder,
        // so the root changes and changes back while the files stay put.
        Resources.ArtRoot = art.Root;
        Resources.GetSprite("City/nothing");

        Assert.True(s.isPlaceholder);
        Assert.Equal(Vector2.One, s.WorldSize);
        // Three lookups on either side of a root change give one line in all.
        var line = Assert.Single(log.Lines);
        Assert.Contains("City/nothing", line);
        // Existence is about the file alone: a broken SVG exists although its sprite is a
        // placeholder.
        Assert.Equal(svg != null, Resources.SpriteExists("City/nothing"));
        // Load returns null for a missing file, where GetSprite hands out a placeholder.
        if (svg == null) Assert.Null(Resources.Load<Sprite>("City/nothing"));
    }

    [Fact]
    public void Registered_assets_load_by_name_and_type()
    {
        // The random name keeps this test from meeting an asset registered elsewhere.
        var clip = new AudioClip("horn-" + Guid.NewGuid(), new short[8], 8000);
        Resources.Register(clip.Name, clip);

        Assert.Same(clip, Resources.Load<AudioClip>(clip.Name));
        Assert.Null(Resources.Load<AudioClip>(clip.Name + "-other"));
        // The name is taken by a clip, but the lookup goes by type as well, so no material is
        // found until Material.Get creates one just below.
        Assert.Null(Resources.Load<Material>(clip.Name));
        var m = Material.Get(clip.Name);
        Assert.Same(m, Resources.Load<Material>(clip.Name));
    }

    [Fact]
    public void Swapping_a_material_picture_repaints_every_renderer_using_it_clones_included()
    {
        using var art = new ArtFolder();
        art.Write("Vehicles/red", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"44\" height=\"92\"/>");
        art.Write("Vehicles/blue", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"90\"/>");
        using var live = new LiveScene();
        var own = Resources.GetSprite("Vehicles/red");
        var livery = Material.Get("livery-" + Guid.NewGuid());
        Assert.Same(livery, Material.Get(livery.name));

        var a = live.Object("a").AddComponent<SpriteRenderer>();
        a.sprite = own;
        a.sharedMaterial = livery;
        // The clone keeps the reference to the same material, so the swap below reaches it without
        // being told.
        var b = live.Scene.Instantiate(a.Owner).GetComponent<SpriteRenderer>()!;
        var plain = live.Object("plain").AddComponent<SpriteRenderer>();
        plain.sprite = own;

        // No picture on the material yet: each draws its own sprite.
        Assert.Same(own, a.GetDrawnSprite(0f));

        livery.mainTextureName = "Vehicles/blue";
        var blue = Resources.GetSprite("Vehicles/blue");
        Assert.Same(blue, a.GetDrawnSprite(0f));
        Assert.Same(blue, b.GetDrawnSprite(0f));
        Assert.Same(own, plain.GetDrawnSprite(0f));
        // The size follows the material's picture, 40 × 90 px or 1.25 × 2.8125 units, and not the
        // renderer's own sprite.
        Assert.Equal(blue.WorldSize, b.GetDrawnSize(b.GetDrawnSprite(0f)));

        // Assigning a sprite object has to update the texture name too, so the two properties
        // never disagree.
        livery.mainTexture = own;
        Assert.Same(own, b.GetDrawnSprite(0f));
        Assert.Equal("Vehicles/red", livery.mainTextureName);
    }

    // The game swaps material pictures at run time (language): an engine on another thread must not see it.
    [Fact]
    public void Each_engine_has_its_own_shared_materials()
    {
        var mine = new Sprite("t/mine", 32, 32);
        var theirs = new Sprite("t/theirs", 32, 32);
        using var live = new LiveScene();
        var material = Material.Get("Building");
        material.mainTexture = mine;

        Material? other = null, loaded = null;
        Sprite? found = null;
        // The engine is created on the new thread, so Material.Get there answers for that engine.
        // The thread only records what it saw; the asserts run after Join, since an exception
        // thrown on a bare thread would end the process.
        var thread = new Thread(() =>
        {
            using var engine = new Engine();
            other = Material.Get("Building");
            found = other.mainTexture;
            other.mainTexture = theirs;
            loaded = Resources.Load<Material>("Building");
        });
        thread.Start();
        thread.Join();

        Assert.NotNull(other);
        Assert.NotSame(material, other);
        Assert.Null(found);
        Assert.Same(other, loaded);
        Assert.Same(mine, material.mainTexture);
        Assert.Same(material, Resources.Load<Material>("Building"));
    }
}
