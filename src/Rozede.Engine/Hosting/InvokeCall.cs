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
        call = null;
        // The same text form as listeners in scene files, so a call can be copied from one to the other.
        if (!ListenerSyntax.TryParse(text, out var l, out error)) return false;
        var target = l.TypeName == null ? l.Path : l.Path + ":" + l.TypeName;
        if (target.StartsWith(':') || target.EndsWith(':'))
        {
            error = $"'{target}' is not a target: write Type, object/path:Type or object/path";
            return false;
        }
        if (l.IsDynamic)
        {
            error = $"'{text}': (*) passes an event's value, and an invocation has none";
            return false;
        }
        if (l.Arg != null && !l.ArgQuoted && (l.Arg.Contains(',') || l.Arg.Any(char.IsWhiteSpace)))
        {
            error = $"'{l.Arg}' is not one literal: a call takes zero or one argument";
            return false;
        }
        call = new InvokeCall(target, l.Method, l.Arg, l.ArgQuoted);
        return true;
    }
}
