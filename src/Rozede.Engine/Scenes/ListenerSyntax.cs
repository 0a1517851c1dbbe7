using System.Text;

namespace Rozede.Engine;

/// <summary>One call written as text: <c>PATH:Type.Method(ARG)</c> or <c>PATH.Method(ARG)</c>.</summary>
public sealed record ListenerCall(string Path, string TypeName, string Method, string Arg, bool ArgQuoted)
{
    /// <summary>True for <c>(*)</c>: the event's own value is passed.</summary>
    public bool IsDynamic => Arg == "*" && !ArgQuoted;
    public bool HasArg => Arg != null;
}

/// <summary>
/// Parses the text form of a listener. Scene files use it, and so does the host's --invoke
/// switch (where PATH may be a bare component type name).
/// </summary>
public static class ListenerSyntax
{
    /// <summary>
    /// Splits <paramref name="text"/>. <paramref name="typeName"/> is null for the object form,
    /// <paramref name="argLiteral"/> null when the parentheses are empty, "*" (unquoted) for a dynamic call.
    /// </summary>
    public static bool TryParse(string text, out string path, out string typeName, out string method, out string argLiteral, out bool argQuoted)
    {
        bool ok = TryParse(text, out var call, out _);
        path = call?.Path; typeName = call?.TypeName; method = call?.Method; argLiteral = call?.Arg; argQuoted = call?.ArgQuoted ?? false;
        return ok;
    }

    public static bool TryParse(string text, out ListenerCall call, out string error)
    {
        call = null;
        error = null;
        var s = text?.Trim() ?? "";
        if (s.Length == 0 || s[^1] != ')')
        {
            error = $"'{text}' is not a call: write PATH:Type.Method(ARG) or PATH.Method(ARG)";
            return false;
        }
        // Object names may hold parentheses ("Door(Clone)"), so try each '(' until the head
        // reads as PATH.Method and the rest as one argument.
        string argError = null;
        for (int open = s.IndexOf('('); open >= 0; open = s.IndexOf('(', open + 1))
        {
            var head = s.Substring(0, open).TrimEnd();
            int dot = head.LastIndexOf('.');
            if (dot <= 0 || dot == head.Length - 1) continue;
            var m = head.Substring(dot + 1);
            if (!IsIdentifier(m)) continue;
            if (!TryArg(s.Substring(open + 1, s.Length - open - 2), out var arg, out var quoted, out argError)) continue;
            var target = head.Substring(0, dot);
            string type = null;
            int colon = target.LastIndexOf(':');
            if (colon >= 0 && IsTypeName(target.Substring(colon + 1)))
            {
                type = target.Substring(colon + 1);
                target = target.Substring(0, colon);
            }
            target = target.Trim();
            if (target.Length == 0) { error = $"'{text}' names no target object"; return false; }
            call = new ListenerCall(target, type, m, arg, quoted);
            return true;
        }
        error = argError != null ? $"'{text}': {argError}" : $"'{text}' is not a call: write PATH:Type.Method(ARG) or PATH.Method(ARG)";
        return false;
    }

    static bool TryArg(string inner, out string arg, out bool quoted, out string error)
    {
        arg = null; quoted = false; error = null;
        var t = inner.Trim();
        if (t.Length == 0) return true;
        char q = t[0];
        if (q == '"' || q == '\'')
        {
            var sb = new StringBuilder();
            int i = 1;
            for (; i < t.Length; i++)
            {
                char c = t[i];
                if (c == '\\' && q == '"' && i + 1 < t.Length) { sb.Append(t[++i]); continue; }
                if (c == q)
                {
                    if (q == '\'' && i + 1 < t.Length && t[i + 1] == '\'') { sb.Append('\''); i++; continue; }
                    break;
                }
                sb.Append(c);
            }
            if (i != t.Length - 1) { error = "the argument's quotes are not closed at its end"; return false; }
            arg = sb.ToString(); quoted = true;
            return true;
        }
        if (t.IndexOfAny(new[] { '(', ')', '"', '\'' }) >= 0) { error = "an unquoted argument cannot hold parentheses or quotes"; return false; }
        arg = t;
        return true;
    }

    static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    // A type name is dotted identifiers (a namespace may be given); paths hold '/' and so never match.
    internal static bool IsTypeName(string s)
    {
        if (s.Length == 0) return false;
        foreach (var part in s.Split('.')) if (!IsIdentifier(part)) return false;
        return true;
    }
}
