using System.Globalization;

namespace Haulwick.Platform.UI;

/// <summary>Counts shown as "n/total", made ahead so that showing one in play makes no garbage.</summary>
public static class CountTexts
{
    /// <summary>The texts "0/total" to "total/total" (just "0/0" for a total of zero or less).</summary>
    public static string[] UpTo(int total)
    {
        var texts = new string[Math.Max(total, 0) + 1];
        for (int n = 0; n < texts.Length; n++)
        {
            texts[n] = Of(n, total);
        }
        return texts;
    }

    /// <summary>The text of <paramref name="n"/> out of <paramref name="total"/>, from <paramref name="made"/> when it holds it.</summary>
    public static string Of(int n, int total, string[]? made = null) =>
        made is not null && n >= 0 && n < made.Length ? made[n] : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", n, total);
}
