using System.Text.RegularExpressions;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Sends one screen view per label (the web-analytics clients implement it).</summary>
public interface IScreenViewClient
{
    void LogScreen(string title);
}

/// <summary>
/// The analytics facade most game code uses: normalises a label and hands it to the primary
/// client <see cref="GoogleAnalytics"/>. It catches nothing; callers decide what a failure means
/// for them.
/// </summary>
public partial class DOAnalytics : Component
{
    static DOAnalytics _Instance;

    /// <summary>Plain getter: none until a facade was created.</summary>
    public static DOAnalytics Instance => _Instance ? _Instance : null;

    /// <summary>Stands in for the primary client when set (tools and tests).</summary>
    [NotSerialized] public IScreenViewClient PrimaryClient;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    public void LogScreen(string label)
    {
        var filtered = Filter(label);
        var client = PrimaryClient ?? GoogleAnalytics.Instance;
        if (client == null) throw new InvalidOperationException("No analytics client");
        client.LogScreen(filtered);
        DebugLog.Info(filtered);
    }

    // Made at build time: no regex compiler at start.
    [GeneratedRegex("[^a-zA-Z0-9_]+")]
    private static partial Regex NonWord();

    /// <summary>Drops leading dots, digits and spaces, then turns spaces and other runs into "_".</summary>
    public string Filter(string label)
    {
        label ??= "";
        int i = 0;
        while (i < label.Length && (label[i] == '.' || label[i] == ' ' || (label[i] >= '0' && label[i] <= '9'))) i++;
        var rest = label.Substring(i).Replace(' ', '_');
        return NonWord().Replace(rest, "_");
    }
}
