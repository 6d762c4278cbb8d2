using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Puts the Russian or English building pictures (shop signs, labels) on the two shared building materials
/// when a scene starts; every building drawn with them changes at once.
/// </summary>
public sealed class TextureChanger : Behaviour
{
    /// <summary>Where the building pictures live under the art folder.</summary>
    public const string TextureFolder = "City/";

    protected override void Start()
    {
        if (LanguageChanger.IsRussian()) RuTextures();
        else EngTexture();
    }

    private void RuTextures()
    {
        ChangeTex("Building", "Buildings_Textures_Ru");
        ChangeTex("Center", "Buildings_Textures_2_Ru");
    }

    private void EngTexture()
    {
        ChangeTex("Building", "Buildings_Textures_En");
        ChangeTex("Center", "Buildings_Textures_2_En");
    }

    // The shared material is made here when no building has asked for it yet: a level without shops
    // or a centre is no fault, and a building made later still shows the player's language. A missing
    // picture is a fault of the art: logged, and the material keeps the picture it had.
    private void ChangeTex(string materialName, string textureName)
    {
        var material = Material.Get(materialName);
        var texture = Resources.Load<Sprite>(TextureFolder + textureName);
        if (texture == null) Log.Info("Error Texture");
        else material.mainTexture = texture;
    }
}
