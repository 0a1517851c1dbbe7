using System.Text;

namespace Rozede.Engine.Hosting;

/// <summary>
/// A call written as <c>TARGET.Method(ARG)</c>: TARGET is a component type (its first active
/// instance), <c>object/path:Type</c>, or an object path (the object itself). ARG is empty, a
/// literal (<c>true</c>, <c>3</c>, <c>2.5</c>, an object path) or a double-quoted string.
/// </summary>
public sealed record InvokeCall(string Target, string Method, string Arg, bool ArgQuoted)
{
    public override string ToString()
    {
        string arg = Arg == null ? "" : ArgQuoted ? "\"" + Arg.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"" : Arg;
        return $"{Target}.{Method}({arg})";
    }

    public static InvokeCall Parse(string text)
    {
        if (!TryParse(text, out var call, out var error)) throw new FormatException(error);
        return call;
    }

    public static bool TryParse(string text, out InvokeCall call, out string error)
    {
        call = null; error = null;
        text = text?.Trim() ?? "";
        // Target and method never hold '(' so the first one opens the argument, which may hold anything.
        int open = text.IndexOf('(');
        if (open < 0 || !text.EndsWith(')'))
        {
            error = $"'{text}' is not TARGET.Method(ARG)";
            return false;
        }
        var head = text[..open].TrimEnd();
        var argText = text[(open + 1)..^1].Trim();
        int dot = head.LastIndexOf('.');
        if (dot <= 0)
        {
            error = $"'{text}' has no target: write TARGET.Method(ARG)";
            return false;
        }
        var target = head[..dot].Trim();
        var method = head[(dot + 1)..].Trim();
        if (!IsIdentifier(method))
        {
            error = $"'{method}' is not a method name";
            return false;
        }
        if (target.Length == 0 || target.EndsWith(':') || target.StartsWith(':'))
        {
            error = $"'{target}' is not a target: write Type, object/path:Type or object/path";
            return false;
        }
        string arg = null;
        bool quoted = false;
        if (argText.Length > 0)
        {
            if (argText[0] == '"')
            {
                if (!TryUnquote(argText, out arg))
                {
                    error = $"bad string argument {argText}: it must be one double-quoted string";
                    return false;
                }
                quoted = true;
            }
            else
            {
                if (argText.IndexOfAny(new[] { ',', '"', '(', ')' }) >= 0 || argText.Any(char.IsWhiteSpace))
                {
                    error = $"'{argText}' is not one literal: a call takes zero or one argument";
                    return false;
                }
                arg = argText;
            }
        }
        call = new InvokeCall(target, method, arg, quoted);
        return true;
    }

    static bool TryUnquote(string s, out string value)
    {
        value = null;
        var sb = new StringBuilder();
        int i = 1;
        while (i < s.Length)
        {
            char c = s[i++];
            if (c == '\\' && i < s.Length) { sb.Append(s[i++]); continue; }
            if (c == '"')
            {
                if (i != s.Length) return false;
                value = sb.ToString();
                return true;
            }
            sb.Append(c);
        }
        return false;
    }

    static bool IsIdentifier(string s)
        => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');
}
