namespace Dashblade.Engine;

/// <summary>Measures text for layout; the host installs one that knows its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>The measurer used by text layout. Without a host font every character is 0.55 of the size wide.</summary>
public static class TextMetrics
{
    sealed class Approximate : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    }

    static ITextMeasurer current = new Approximate();

    public static ITextMeasurer measurer
    {
        get => current;
        set
        {
            current = value ?? new Approximate();
            generation++;
        }
    }

    /// <summary>Raised when the measurer changes, so cached layouts are redone.</summary>
    public static int generation { get; private set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;
}
