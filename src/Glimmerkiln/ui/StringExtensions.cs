namespace SystemExtensions;

public static class StringExtensions
{
    // Lines are separated by line feeds only; a carriage return is part of its line.
    public static int CountLines(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s.AsSpan().Count('\n') + 1;
    }
}
