using Glimmerkiln.Engine;
using SystemExtensions;

namespace Glimmerkiln.UI;

/// <summary>
/// An amount written into a label in the short big-number form between a fixed prefix and a suffix (the text
/// of a key, so "/sec" follows the language). The text is
/// formatted into a kept buffer and copied into the label only when it reads differently; no string is made, so
/// an amount that changes every frame costs no garbage, nor does the player seeing it change.
/// </summary>
public sealed class ShortAmountText
{
    private readonly string prefix;
    private readonly string suffixKey;
    private readonly bool forceTwoPlaces;
    private readonly char[] buffer = new char[128];

    public ShortAmountText(string prefix, string suffixKey, bool forceTwoPlaces)
    {
        this.prefix = prefix;
        this.suffixKey = suffixKey;
        this.forceTwoPlaces = forceTwoPlaces;
    }

    public void Write(RichLabel label, double amount)
    {
        string suffix = suffixKey.Length == 0 ? "" : Language.Text(suffixKey);
        var span = buffer.AsSpan();
        prefix.CopyTo(span);
        if (!DoubleExtensions.TryMakeString(amount, forceTwoPlaces, span[prefix.Length..], out int written) ||
            prefix.Length + written + suffix.Length > span.Length)
        {
            label.text = prefix + DoubleExtensions.MakeString(amount, forceTwoPlaces) + suffix;
            return;
        }
        int length = prefix.Length + written;
        suffix.CopyTo(span[length..]);
        label.SetText(span[..(length + suffix.Length)]);
    }
}
