namespace Dashblade.Desktop;

/// <summary>
/// Whole numbers read without the framework's number parsing, which loads the cultures (and
/// the ICU library) first: the window's thread reads the command line and the display name
/// before it opens the window, and the cultures load beside it instead.
/// </summary>
public static class InvariantInt
{
    /// <summary>A whole number in invariant form: white space around it, an optional sign, ASCII digits.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        text = text.Trim(" \t\n\v\f\r");
        var negative = text.Length > 0 && text[0] == '-';
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+')) text = text[1..];
        if (text.IsEmpty) return false;
        long n = 0;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            n = n * 10 + (c - '0');
            if (n > 1L + int.MaxValue) return false;
        }
        if (negative) n = -n;
        if (n is < int.MinValue or > int.MaxValue) return false;
        value = (int)n;
        return true;
    }
}
