using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Cameras;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>One line of a conversation: its text, an optional action and an event, both fired as it starts.</summary>
public class Dialogue
{
    public string sentences = "";
    public ActionTrigger Actions;
    public BoundEvent TriggerEvents = new();
}

/// <summary>One conversation: the speaker, the lines, the camera and the end event.</summary>
public class Dialogues
{
    public HumanoidBehavior Human;
    public bool AtEndDefaultState = true;
    public Dialogue[] dialogue = Array.Empty<Dialogue>();
    public BoundEvent DialogueEndEvent = new();
    public VirtualCamera Focus;
    public float FiledOfview = 22f;
    public CameraBlend BlendModeStart = new(CameraBlendStyle.EaseInOut, 2f);
    public CameraBlend BlendModeEnd = new(CameraBlendStyle.EaseInOut, 2f);
}

/// <summary>
/// Runs conversations: switches to the conversation's rig, locks input through the HUD's focus
/// mode, opens the box and types each line one character per frame; the continue button moves on.
/// </summary>
public class DialogueManager : Component
{
    static DialogueManager _Instance;

    public bool InitFromGameManager = true;
    public TextLabel nameText;
    public TextLabel dialogueText;
    public TweenAnimation DialogueBox;
    public UiButton continueBtnFullscreen;

    Queue<Dialogue> AllDialogues;
    bool isDialoging;
    VirtualCamera Focus;
    UIManager UI;
    float filedOfView;
    bool defaultState;
    HumanoidBehavior m_Character;
    Dialogues currentDialogue;
    CameraBlend BlendModeStart = new(CameraBlendStyle.EaseInOut, 2f);
    CameraBlend BlendModeEnd = new(CameraBlendStyle.EaseInOut, 2f);

    public const string NoFocusError = "There is No Focus For Dialogue";

    /// <summary>The cached manager, or the first active one of the loaded scenes.</summary>
    public static DialogueManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<DialogueManager>();
            return _Instance;
        }
    }

    /// <summary>A conversation is open.</summary>
    public bool IsDialoging => isDialoging;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        AllDialogues = new Queue<Dialogue>();
        UI = UIManager.Instance;
        // The box starts closed.
        if (DialogueBox != null) DialogueBox.RestartById("IsClose");
    }

    public void StartDialogue(Dialogues dialogues)
    {
        if (dialogues == null || dialogues.Focus == null)
        {
            DebugLog.Error(NoFocusError, this);
            return;
        }
        BlendModeStart = dialogues.BlendModeStart;
        BlendModeEnd = dialogues.BlendModeEnd;
        m_Character = dialogues.Human;
        currentDialogue = dialogues;
        Focus = dialogues.Focus;
        filedOfView = dialogues.FiledOfview;
        defaultState = dialogues.AtEndDefaultState;
        Dialoging(true);
        if (continueBtnFullscreen != null) continueBtnFullscreen.sceneObject.SetActive(true);
        if (nameText != null) nameText.text = m_Character != null ? m_Character.CharacterName : "";
        AllDialogues ??= new Queue<Dialogue>();
        AllDialogues.Clear();
        foreach (var line in dialogues.dialogue) AllDialogues.Enqueue(line);
        CameraManager.Instance?.BlendModeChange(BlendModeStart);
        DisplayNextSentence();
    }

    public void DisplayNextSentence()
    {
        // Before any conversation there is nothing to advance or end.
        if (currentDialogue == null) return;
        if (AllDialogues == null || AllDialogues.Count == 0)
        {
            if (defaultState && m_Character != null) m_Character.SetDefaultState();
            EndDialogue();
            return;
        }
        StopAllRoutines();
        var line = AllDialogues.Dequeue();
        if (line == null) return;
        StartRoutine(TypeSentence(line.sentences ?? ""));
        if (line.Actions != null) line.Actions.SetAction();
        line.TriggerEvents.Invoke();
    }

    public void EndDialogue()
    {
        if (currentDialogue == null) return;
        CameraManager.Instance?.BlendModeChange(BlendModeEnd);
        Dialoging(false);
        if (continueBtnFullscreen != null) continueBtnFullscreen.sceneObject.SetActive(false);
        var ended = currentDialogue;
        // A second end (a stray press) must not raise the end event again.
        currentDialogue = null;
        ended.DialogueEndEvent.Invoke();
    }

    void Dialoging(bool IsDialoging)
    {
        isDialoging = IsDialoging;
        if (Focus != null)
        {
            Focus.FieldOfView = filedOfView;
            Focus.sceneObject.SetActive(IsDialoging);
            Focus.Priority = IsDialoging ? 20 : 0;
        }
        (UI ?? UIManager.Instance)?.Focus(IsDialoging);
        if (DialogueBox != null)
        {
            DialogueBox.CompleteAll();
            DialogueBox.RestartById(IsDialoging ? "IsOpen" : "IsClose");
        }
    }

    IEnumerator TypeSentence(string sentence)
    {
        if (dialogueText != null) dialogueText.text = "";
        foreach (char c in sentence)
        {
            if (dialogueText != null) dialogueText.text += c;
            yield return null;
        }
    }
}

/// <summary>Holds one conversation and starts it from a bound event.</summary>
public class DialogueTrigger : Component
{
    public bool isPlayer;
    public Dialogues dialogues = new();

    protected override void BeforeFirstFrame()
    {
        if (isPlayer && dialogues.Human == null)
        {
            var player = GameManager.Instance?.Player;
            if (player != null) dialogues.Human = player.GetComponent<HumanoidBehavior>();
        }
        // The rig is live only while the conversation runs.
        if (dialogues.Focus != null) dialogues.Focus.sceneObject.SetActive(false);
    }

    public void TriggerDialogue()
    {
        var manager = DialogueManager.Instance;
        if (manager == null)
        {
            DebugLog.Error("No dialogue manager in the scene to start the dialogue of " + sceneObject.Name, this);
            return;
        }
        manager.StartDialogue(dialogues);
    }
}
