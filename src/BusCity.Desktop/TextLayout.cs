namespace BusCity.Desktop;

/// <summary>Lines of one text at one pixel size, kept until the text, size or wrap width changes.</summary>
internal sealed class TextLayout
{
    public struct Line
    {
        public int Start;
        public int Length;
        public float Width;
    }

    public string Text = "";
    public int Px;
    public bool Bold;
    public float WrapWidth;
    public float LineHeight;
    public readonly List<Line> Lines = new();
}
