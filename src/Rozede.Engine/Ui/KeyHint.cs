namespace Rozede.Engine.Ui;

/// <summary>What the player used last: hints follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Adds the keyboard key of an input button to an on-screen button's label while the keyboard
/// was used last ("Jump" reads "Jump (Space)"), so a player on the keyboard learns the keys.
/// </summary>
public sealed class KeyHint : Component
{
    /// <summary>The label to extend; none is the label on this object.</summary>
    public TextLabel label;
    /// <summary>The input button whose first key is shown, e.g. "Jump".</summary>
    public string buttonName = "";
    /// <summary>The key in brackets on a line of its own (small round buttons) instead of after a space.</summary>
    public bool onNewLine;

    string plain;
    string shown;
    string shownKey;

    protected internal override void WhenEnabled()
    {
        if (label == null) label = GetComponent<TextLabel>();
        if (label != null && plain == null) plain = label.text;
    }

    protected internal override void AfterEachFrame()
    {
        if (label == null || plain == null) return;
        // Text set by someone else since our last write becomes the new plain text.
        if (shown != null && label.text != shown) plain = label.text;
        var mixer = InputMixer.For(Runtime.Current);
        var keys = mixer.LastDevice == InputDevice.Keyboard ? mixer.Map?.Button(buttonName)?.Keys : null;
        var key = keys != null && keys.Count > 0 ? keys[0] : null;
        if (shown != null && key == shownKey && label.text == shown) return;
        var text = key == null ? plain : $"{plain}{(onNewLine ? "\n" : " ")}({KeyName(key)})";
        if (label.text != text) label.text = text;
        shown = text;
        shownKey = key;
    }

    /// <summary>A key's name for players: "LeftShift" reads "Shift", "KpEnter" reads "Kp Enter", "Left" stays.</summary>
    public static string KeyName(string key)
    {
        foreach (var side in new[] { "Left", "Right" })
            if (key.Length > side.Length && key.StartsWith(side, StringComparison.Ordinal) && char.IsUpper(key[side.Length]))
                key = key[side.Length..];
        var sb = new System.Text.StringBuilder(key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]) && char.IsLower(key[i - 1])) sb.Append(' ');
            sb.Append(key[i]);
        }
        return sb.ToString();
    }
}
