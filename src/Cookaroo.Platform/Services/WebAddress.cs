namespace Cookaroo.Platform;

/// <summary>
/// The one check for web addresses that come from outside (scene data, downloads, settings) before they are fetched
/// or opened: an absolute http or https address with a host, written out in full, without user name or password,
/// whitespace or control characters, and of a sane length.
/// </summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    public static bool IsValid(string? text) => TryParse(text, out _, out _);

    /// <returns>False with the reason when the address is refused.</returns>
    public static bool TryParse(string? text, out Uri uri, out string reason)
    {
        uri = null!;
        reason = "";
        if (string.IsNullOrEmpty(text)) { reason = "empty address"; return false; }
        if (text.Length > MaxLength) { reason = "address too long"; return false; }
        foreach (var c in text)
        {
            if (char.IsControl(c)) { reason = "control character in address"; return false; }
            if (char.IsWhiteSpace(c)) { reason = "whitespace in address"; return false; }
        }
        // On Unix "/path" parses as a file address; an address must name its scheme itself.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !char.IsAsciiLetter(text[0]) || !Uri.TryCreate(text, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute address"; return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme \"{parsed.Scheme}\" is not http or https"; return false;
        }
        if (!text.StartsWith(parsed.Scheme + "://", StringComparison.OrdinalIgnoreCase) || parsed.Host.Length == 0)
        {
            reason = "no host in address"; return false;
        }
        // "http://trusted.example@elsewhere" shows one host and goes to another; credentials do not belong in links.
        if (parsed.UserInfo.Length > 0) { reason = "user name in address"; return false; }
        uri = parsed;
        return true;
    }
}
