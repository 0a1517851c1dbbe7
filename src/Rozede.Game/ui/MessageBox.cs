using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>The scene's modal message panel with a title, a message and OK listeners.</summary>
public class MessageBox : Component
{
    static MessageBox _Instance;

    public SceneObject messageBoxPanel;
    public TextLabel headerText;
    public TextLabel messageText;
    /// <summary>Run on OK in the order added; callers add and remove themselves.</summary>
    public Action OnOK;

    /// <summary>The cached panel, or the first active one of the loaded scenes.</summary>
    public static MessageBox Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<MessageBox>();
            return _Instance;
        }
    }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    public void ShowMessageBox(string message, string title = "Message")
    {
        if (messageBoxPanel != null) messageBoxPanel.SetActive(true);
        if (headerText != null) headerText.text = title;
        if (messageText != null) messageText.text = message;
    }

    public void OnClick_OK()
    {
        if (messageBoxPanel != null) messageBoxPanel.SetActive(false);
        // A delegate is immutable: listeners removing themselves affect the next OK only.
        var listeners = OnOK;
        listeners?.Invoke();
    }
}

/// <summary>Shows a configured message through the scene's message panel.</summary>
public class MessageBoxCall : Component
{
    public string title = "";
    public string message = "";
    public BoundEvent OnOK = new();

    public void Show()
    {
        var box = MessageBox.Instance;
        if (box == null)
        {
            DebugLog.Error("No message box in the scene for: " + message, this);
            return;
        }
        box.OnOK += OnOKClick;
        box.ShowMessageBox(message, title);
    }

    public void OnOKClick()
    {
        OnOK.Invoke();
        var box = MessageBox.Instance;
        if (box != null) box.OnOK -= OnOKClick;
    }
}

/// <summary>A waiting overlay that can hide itself after a while. The newest one is the instance.</summary>
public class WaitPanel : Component
{
    static WaitPanel sInstance;
    public SceneObject panel;

    public static WaitPanel instance => sInstance;

    protected override void WhenCreated()
    {
        if (sInstance != null) DebugLog.Error(sceneObject.Name + "error: already initialized", this);
        sInstance = this;
    }

    public void Show() { if (panel != null) panel.SetActive(true); }
    public void Hide() { if (panel != null) panel.SetActive(false); }

    public void ShowForSeconds(float secs)
    {
        Show();
        CallLater(nameof(Hide), secs);
    }
}

/// <summary>The goal-info panel showing the current goal's description.</summary>
public class InfoManager : Component
{
    public SceneObject panelInfo;
    public SceneObject buttonInfo;
    public TextLabel goalText;

    protected override void WhenEnabled() => Goals.CurrentGoalChanged += FollowGoal;
    protected override void WhenDisabled() => Goals.CurrentGoalChanged -= FollowGoal;

    // An open panel shows the goal that is current now, not the one it was opened for.
    void FollowGoal()
    {
        if (panelInfo != null && panelInfo.activeSelf) ShowText();
    }

    void ShowText()
    {
        var d = Goals.CurrentGoalDescription;
        if (goalText != null) goalText.text = string.IsNullOrEmpty(d) ? "Go Forward" : d;
    }

    public void OnClick_InfoShow()
    {
        ShowText();
        if (buttonInfo != null) buttonInfo.SetActive(false);
        if (panelInfo != null) panelInfo.SetActive(true);
    }

    public void OnClick_InfoHide()
    {
        if (panelInfo != null) panelInfo.SetActive(false);
        if (buttonInfo != null) buttonInfo.SetActive(true);
    }
}

/// <summary>Opens the goal-info panel from a bound event.</summary>
public class InfoPanelShow : Component
{
    public void Show()
    {
        var info = SceneObject.FindFirstOfType<InfoManager>();
        if (info == null) { DebugLog.Warning("No goal-info panel in the scene.", this); return; }
        info.OnClick_InfoShow();
    }
}

/// <summary>The sound on/off toggle. The choice lasts for the app run, across scenes, and is not saved.</summary>
public class SoundControl : Component
{
    public static bool soundValue = true;

    protected override void WhenEnabled()
    {
        var toggle = GetComponent<UiToggle>();
        if (toggle != null) toggle.SetIsOnWithoutNotify(soundValue);
        ToggleSound();
    }

    public void OnToggle_Sound(bool value)
    {
        soundValue = value;
        ToggleSound();
    }

    public void ToggleSound() => Rozede.Engine.Audio.AudioListener.volume = soundValue ? 1f : 0f;
}

/// <summary>Keeps the background-music object alive across scene loads. Place it in a scene that loads once.</summary>
public class Music : Component
{
    protected override void WhenCreated() => SceneObject.SurviveSceneLoads(sceneObject);
}
