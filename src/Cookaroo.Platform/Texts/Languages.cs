using System.Globalization;

namespace Cookaroo.Platform;

/// <summary>
/// Which of the game's languages a code, a locale name or the system's settings mean. Codes are the catalogue's
/// ("en", "pt-BR", "zh-Hans"); locale names are matched on their language ("fr_FR.UTF-8" is "fr"), with Portuguese
/// going to Brazilian Portuguese and Chinese to Simplified Chinese, the only forms the game has.
/// </summary>
public static class Languages
{
    /// <summary>The source language and the fallback.</summary>
    public const string English = "en";

    /// <summary>The game's language for <paramref name="codeOrLocale"/>, among <paramref name="known"/>; null when it has none.</summary>
    public static string? Match(string? codeOrLocale, IReadOnlyCollection<string> known)
    {
        ArgumentNullException.ThrowIfNull(known);
        if (string.IsNullOrWhiteSpace(codeOrLocale)) return null;
        var name = codeOrLocale.Trim();
        // "de_DE.UTF-8@euro": the encoding and the modifier say nothing about the language.
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        name = name.Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        foreach (var code in known) if (string.Equals(code, name, StringComparison.OrdinalIgnoreCase)) return code;
        var dash = name.IndexOf('-');
        var primary = dash < 0 ? name : name[..dash];
        foreach (var code in known)
        {
            var codeDash = code.IndexOf('-');
            if (string.Equals(codeDash < 0 ? code : code[..codeDash], primary, StringComparison.OrdinalIgnoreCase)) return code;
        }
        return null;
    }

    /// <summary>
    /// The system's language on Linux: the first of LANGUAGE's list the game has, else LC_ALL, LC_MESSAGES, LANG,
    /// the first of them that is set deciding. Null when they name nothing the game has (then English plays).
    /// </summary>
    public static string? FromLinuxEnvironment(Func<string, string?> environment, IReadOnlyCollection<string> known)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (environment("LANGUAGE") is { Length: > 0 } list)
        {
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Match(entry, known) is { } code) return code;
            }
        }
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(variable) is { Length: > 0 } value) return Match(value, known);
        }
        return null;
    }

    /// <summary>The system's language: the environment on Linux, the user interface culture elsewhere.</summary>
    public static string? FromSystem(Func<string, string?> environment, IReadOnlyCollection<string> known) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FromLinuxEnvironment(environment, known)
            : Match(CultureInfo.CurrentUICulture.Name, known);
}
