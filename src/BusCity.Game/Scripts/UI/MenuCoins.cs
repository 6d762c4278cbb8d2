using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Small helpers the purchase buttons share.</summary>
public static class MenuCoins
{
    /// <summary>The coin labels of the menu, kept by the <see cref="CoinsCounter"/> on the main camera.</summary>
    public static void UpdateLabels() => Camera.main?.GetComponent<CoinsCounter>()?.UpdateLabels();

    /// <summary>An ownership string with one character replaced; a value cut short is padded with "0" first.</summary>
    public static string WithCharacter(string value, int index, char c)
    {
        var chars = value.PadRight(index + 1, '0').ToCharArray();
        chars[index] = c;
        return new string(chars);
    }
}
