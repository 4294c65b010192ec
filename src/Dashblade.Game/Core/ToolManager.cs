using System.Globalization;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Number and waiting-dot formatting for the screens.</summary>
public class ToolManager : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public ToolManager? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static ToolManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    protected override void Awake() => instance = this;

    /// <summary>Decimal digits grouped by three with "." between groups, whatever the system language.</summary>
    public static string SetNumberFormat(int number)
    {
        // Counters shown every frame ask for the same small numbers again and again: each is made once.
        if ((uint)number >= CachedNumbers) return Format(number);
        var chunk = Volatile.Read(ref numberChunks[number / NumberChunk]);
        if (chunk is null)
        {
            Interlocked.CompareExchange(ref numberChunks[number / NumberChunk], new string?[NumberChunk], null);
            chunk = numberChunks[number / NumberChunk]!;
        }
        return chunk[number % NumberChunk] ??= Format(number);
    }

    // Small chunks: a score jumps between far-apart numbers, each chunk is made when first needed.
    const int CachedNumbers = 1 << 16, NumberChunk = 64;
    static readonly string?[]?[] numberChunks = new string?[CachedNumbers / NumberChunk][];

    // The invariant digits and sign, "." between groups of three: one string per number.
    static readonly NumberFormatInfo dotGroups = new() { NumberGroupSeparator = "." };

    static string Format(int number) => number.ToString("#,0", dotGroups);

    /// <summary>A shown value truncated toward zero, grouped as above.</summary>
    public static string SetNumberFormat(double value) =>
        Math.Truncate(double.IsFinite(value) ? value : 0).ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>Shows <paramref name="number"/> in <paramref name="text"/> as <see cref="SetNumberFormat(int)"/> reads, written into the text's own buffer (no string).</summary>
    public static void SetNumberText(Text text, int number)
    {
        Span<char> chars = stackalloc char[16];
        text.SetChars(number.TryFormat(chars, out var n, "#,0", dotGroups) ? chars[..n] : SetNumberFormat(number));
    }

    /// <summary>Shows <paramref name="value"/> in <paramref name="text"/> as <see cref="SetNumberFormat(double)"/> reads, without a string.</summary>
    public static void SetNumberText(Text text, double value)
    {
        Span<char> chars = stackalloc char[64];
        var whole = Math.Truncate(double.IsFinite(value) ? value : 0);
        text.SetChars(whole.TryFormat(chars, out var n, "#,0", dotGroups) ? chars[..n] : SetNumberFormat(value));
    }

    static readonly string[] loadingDots = [".", "..", "..."];

    /// <summary>".", ".." or "...", changing about every 0.48 s of game time.</summary>
    public static string GetLoadingDots()
    {
        var n = (int)((long)Math.Floor(Time.time * 2.1) % 3);
        return loadingDots[n];
    }
}
