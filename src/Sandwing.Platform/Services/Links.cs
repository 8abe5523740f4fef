namespace Sandwing.Platform;

/// <summary>What actually opens a checked web link: the desktop's opener in a window run.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="address"/>, a checked absolute http or https address; false with the reason when it could not.</summary>
    bool Open(string address, out string? problem);
}

/// <summary>
/// Opening links from the game. Only absolute http and https addresses made of the characters an
/// address may hold get as far as the opener; anything else (file:, javascript:, a command line) is
/// refused and logged. With no opener (headless) a link is only logged.
/// </summary>
public sealed class Links(Log log)
{
    /// <summary>Longer than any link a scene means to open.</summary>
    public const int MaxLength = 2048;

    /// <summary>The backend that opens links; null: log only.</summary>
    public ILinkOpener? opener { get; set; }

    /// <summary>Opens <paramref name="link"/> when it is a web link; true when it was handed to the opener.</summary>
    public bool Open(string? link)
    {
        if (!TryCheck(link, out var uri, out var problem))
        {
            log.Warning($"link {Printable(link)} refused: {problem}");
            return false;
        }
        var address = Address(uri!);
        if (opener is null)
        {
            log.Info($"link {address} not opened: nothing here to open it with");
            return false;
        }
        if (!opener.Open(address, out var failed))
        {
            log.Warning($"link {address} could not be opened: {failed}");
            return false;
        }
        log.Info($"link {address} opened");
        return true;
    }

    /// <summary>True with the address when <paramref name="link"/> is one the game opens; otherwise the reason.</summary>
    public static bool TryCheck(string? link, out Uri? uri, out string? problem)
    {
        uri = null;
        problem = null;
        if (string.IsNullOrEmpty(link)) { problem = "it is empty"; return false; }
        if (link.Length > MaxLength) { problem = $"it is longer than {MaxLength} characters"; return false; }
        // Checked on the text as given, before any parser tidies it: a space, quote or control
        // character has no place in an address and is how a command line would look.
        foreach (var c in link)
        {
            if (!IsAddressCharacter(c))
            {
                problem = $"it holds {Describe(c)}, which no web address does";
                return false;
            }
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var parsed)) { problem = "it is not an absolute web address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"only http and https links are opened, not {parsed.Scheme}:";
            return false;
        }
        if (parsed.HostNameType is UriHostNameType.Unknown || parsed.Host.Length == 0)
        {
            problem = "it names no host";
            return false;
        }
        uri = parsed;
        return true;
    }

    /// <summary>
    /// The address handed to an opener: the parsed form, with the quote, dollar, brackets and bang that
    /// an address may hold escaped as well, so that an opener which is itself a shell script and quotes
    /// badly still sees nothing it could act on.
    /// </summary>
    public static string Address(Uri checkedLink)
    {
        var s = checkedLink.AbsoluteUri;
        if (s.AsSpan().IndexOfAny("'$()!") < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length + 16);
        foreach (var c in s)
        {
            if (c is '\'' or '$' or '(' or ')' or '!') sb.Append('%').Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // The characters RFC 3986 allows in an address: unreserved, reserved and the percent of an escape.
    private static bool IsAddressCharacter(char c) =>
        char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=%".Contains(c);

    private static string Describe(char c) => c switch
    {
        ' ' => "a space",
        _ when char.IsControl(c) => $"the control character U+{(int)c:X4}",
        _ => $"the character '{c}'",
    };

    /// <summary>Scene text as it may be logged: control characters escaped, cut short.</summary>
    private static string Printable(string? text)
    {
        if (text is null) return "(none)";
        var sb = new System.Text.StringBuilder("\"");
        foreach (var c in text.Length > 120 ? text[..120] : text)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        if (text.Length > 120) sb.Append('…');
        return sb.Append('"').ToString();
    }
}
