namespace Kapso.Desktop;

/// <summary>The desktop's language from the POSIX locale variables, as a first start's language.</summary>
public static class SystemLanguage
{
    static readonly System.Buffers.SearchValues<char> separators = System.Buffers.SearchValues.Create("_.@-");

    /// <summary>"ko" for ko_KR.UTF-8, "en" for en_GB; null for the C and POSIX locales or nothing set.
    /// LC_ALL wins over LC_MESSAGES, which wins over LANG; LANGUAGE's first entry wins over all.</summary>
    public static string? FromEnvironment(Func<string, string?> env)
    {
        var list = env("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list) && code(list.Split(':')[0]) is { } fromList) return fromList;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return code(value);
        }
        return null;
    }

    static string? code(string locale)
    {
        var s = locale.Trim();
        int cut = s.AsSpan().IndexOfAny(separators);
        if (cut >= 0) s = s[..cut];
        s = s.ToLowerInvariant();
        if (s is "c" or "posix" || s.Length is < 2 or > 3 || !s.All(char.IsAsciiLetterLower)) return null;
        return s;
    }
}
