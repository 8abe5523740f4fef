using System.Globalization;
using System.Text;

namespace Sandwing.Platform.Networking;

/// <summary>
/// Text a peer sent, made safe for the log and the screen: control, format and separator characters
/// are escaped (so it cannot start a line of its own or reorder one) and it is cut short.
/// </summary>
public static class PeerText
{
    /// <summary>Characters of peer text shown before it is cut.</summary>
    public const int MaxShown = 40;

    /// <summary>In quotes, escaped and cut, for a message that names what a peer sent.</summary>
    public static string Quote(string? s, int max = MaxShown) => "\"" + Clean(s, max, quoted: true) + "\"";

    /// <summary>Escaped and cut, for a sentence a peer sent that is shown as it is (a refusal reason, a host's scene name).</summary>
    public static string Clean(string? s, int max = MaxShown, bool quoted = false)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max) + 8);
        int shown = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (shown == max) { sb.Append('…'); break; }
            shown++;
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned:
                    sb.Append(r.Value <= 0xFFFF ? $"\\u{r.Value:x4}" : $"\\U{r.Value:x8}");
                    break;
                default:
                    if (quoted && (r.Value == '"' || r.Value == '\\')) sb.Append('\\');
                    sb.Append(r.ToString());
                    break;
            }
        }
        return sb.ToString();
    }
}
