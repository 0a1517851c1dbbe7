/*
 * Runs conversations through a DialogueManager and checks the text shown, the camera rig, the
 * input lock and the order of events. The constructor builds the level and empties the journal, so
 * a test starts with no calls noted. Talk makes a conversation whose events write to that journal,
 * StartDialogue shows its first line within the call, and Press clicks the continue button, which
 * leads to DisplayNextSentence. Lines and endings follow from these calls, while frames drive the
 * typing and the tweens of the box.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Cameras;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Cinematics;

/// <summary>
/// Conversations on a small level: a dialogue manager with its box, name and text labels and
/// continue button, a camera manager (for the blends) and a speaker with a default action.
/// </summary>
[Collection("Runtime")]
public class DialogueTests : IDisposable
{
    readonly World w = new();
    readonly Level l;
    readonly DialogueManager dm;
    readonly TextLabel name, text;
    readonly SceneObject box;
    readonly UiButton cont;
    readonly CameraBrain brain;
    readonly HumanoidBehavior speaker;
    readonly Journal j = new();

    public DialogueTests()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        l = Level.Build(w, Array.Empty<int>(), attach: false);
        var s = l.Scene;

        var ui = w.Obj(s, "Dialogue");
        dm = ui.AddComponent<DialogueManager>();
        box = w.Obj(s, "Box", ui);
        // Scale zero is the closed state of the box, the same value that the closing tween ends
        // on.
        box.transform.localScale = Vector3.Zero;
        var tweens = box.AddComponent<TweenAnimation>();
        // Each tween lasts 0.3 s or 18 frames. The overlap test relies on this: the box is partly
        // open after 3 frames and surely closed after 30.
        tweens.tweens.Add(new TweenStep { id = "IsOpen", to = Vector3.One, duration = 0.3f });
        tweens.tweens.Add(new TweenStep { id = "IsClose", to = Vector3.Zero, duration = 0.3f });
        dm.DialogueBox = tweens;
        // The manager and the test share the same label objects, so the tests read just what the
        // manager writes.
        dm.nameText = name = w.Obj(s, "Name", box).AddComponent<TextLabel>();
        dm.dialogueText = text = w.Obj(s, "Text", box).AddComponent<TextLabel>();
        cont = w.Obj(s, "Continue", ui, active: false).AddComponent<UiButton>();
        // This listener turns a click into one step of the conversation.
        cont.onClick.AddListener(dm.DisplayNextSentence);
        dm.continueBtnFullscreen = cont;

        var cams = w.Obj(s, "Cameras");
        var cm = cams.AddComponent<CameraManager>();
        // Needed only for its default blend, where the tests look for the blends of a
        // conversation.
        brain = w.Obj(s, "Brain", cams).AddComponent<CameraBrain>();
        cm.CameraBrain = brain;

        var mum = w.Obj(s, "Mum");
        speaker = mum.AddComponent<HumanoidBehavior>();
        speaker.CharacterName = "Mum";
        var idle = w.Obj(s, "Idle", mum).AddComponent<ActionTrigger>();
        idle.Behavior = speaker;
        idle.ActionToPerform = "Idle";
        // The journal shows the speaker's return to its default state as this entry, which lets
        // tests check its place before "end".
        idle.OnActionStart.AddListener(() => j.Add("default state"));
        speaker.DefaultAction = idle;

        w.Attach(s);
        w.Frames(2);
        // Drops whatever was noted during start-up, such as the speaker's default action, so that
        // later entries come from the conversations.
        j.Calls.Clear();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Field of view 60 and priority 5 differ from the 22 and 20 that a conversation sets, so the
    /// change shows.
    /// </summary>
    VirtualCamera Rig(string rigName = "Focus")
    {
        var o = new SceneObject(rigName);
        var cam = o.AddComponent<VirtualCamera>();
        cam.FieldOfView = 60f;
        cam.Priority = 5;
        return cam;
    }

    /// <summary>
    /// Makes a conversation with one entry per line. With no lines the array is empty, not null,
    /// and a null focus is allowed, for the test of a refused start.
    /// </summary>
    Dialogues Talk(VirtualCamera focus, params string[] lines)
    {
        var d = new Dialogues { Human = speaker, Focus = focus };
        d.dialogue = lines.Select(t => new Dialogue { sentences = t }).ToArray();
        for (int i = 0; i < d.dialogue.Length; i++)
        {
            int k = i;
            // Notes the text on the label at the moment the event fires, which shows how far the
            // typing had come.
            d.dialogue[i].TriggerEvents.AddListener(() => j.Add($"line {k + 1} starts with \"{text.text}\""));
        }
        d.DialogueEndEvent.AddListener(() => j.Add("end"));
        return d;
    }

    /// <summary>
    /// Clicks through the UI pointer instead of calling the listener, so the test fails when the
    /// button cannot take a click, for example because it is hidden.
    /// </summary>
    void Press() => Assert.True(UiPointer.Click(cont.sceneObject), "the continue button took no click");

    [Fact]
    public void Three_lines_end_with_the_fourth_call_of_continue_and_switch_rig_lock_and_button_back()
    {
        var rig = Rig();
        var d = Talk(rig, "One.", "Two.", "Three.");
        // The two blends differ in style and time, so a mix-up of start and end would show.
        var blendIn = d.BlendModeStart = new CameraBlend(CameraBlendStyle.Linear, 0.5f);
        var blendOut = d.BlendModeEnd = new CameraBlend(CameraBlendStyle.HardOut, 1.5f);
        dm.StartDialogue(d);

        Assert.True(dm.IsDialoging);
        Assert.True(rig.sceneObject.activeSelf);
        Assert.Equal(20, rig.Priority);
        Assert.Equal(22f, rig.FieldOfView);
        Assert.Equal("Mum", name.text);
        Assert.True(cont.sceneObject.activeSelf);
        Assert.False(l.Input.CanControl);
        Assert.True(l.Hud.isFocus);
        Assert.Equal(blendIn.style, brain.m_DefaultBlend.style);
        Assert.Equal(blendIn.time, brain.m_DefaultBlend.time);

        // Starting shows line 1 (the first call of DisplayNextSentence); two presses show lines 2
        // and 3; the end comes with the fourth call, the third press.
        for (int press = 1; press <= 2; press++)
        {
            // At one character a frame, 10 frames are enough to type these short lines completely,
            // so the presses here come after the typing.
            w.Frames(10);
            Press();
            Assert.DoesNotContain("end", j.Calls);
        }
        // Each line's event comes as its first character appears, long before the line is typed.
        Assert.Equal(new[] { "line 1 starts with \"O\"", "line 2 starts with \"T\"", "line 3 starts with \"T\"" }, j.Calls);
        Assert.True(dm.IsDialoging);
        w.Frames(10);
        Press();
        // Skips the three line events; what is left shows that the speaker returns to its default
        // state before the end event.
        Assert.Equal(new[] { "default state", "end" }, j.Calls.Skip(3));
        Assert.Single(j.Calls, "end");

        Assert.False(dm.IsDialoging);
        Assert.False(rig.sceneObject.activeSelf);
        // The priority ends at 0, not at the 5 the rig had before the conversation.
        Assert.Equal(0, rig.Priority);
        Assert.False(cont.sceneObject.activeSelf);
        Assert.True(l.Input.CanControl);
        Assert.False(l.Hud.isFocus);
        Assert.Equal(blendOut.style, brain.m_DefaultBlend.style);
        Assert.Equal(blendOut.time, brain.m_DefaultBlend.time);
    }

    [Fact]
    public void A_line_types_one_character_a_frame_and_a_press_while_typing_moves_on_for_good()
    {
        dm.StartDialogue(Talk(Rig(), "Hello there", "Bye"));
        // The first character is shown inside StartDialogue, so the list begins with "H" before
        // any frame; four frames then bring it to "Hello".
        var seen = new List<string> { text.text };
        for (int f = 0; f < 4; f++) { w.Frames(1); seen.Add(text.text); }
        Assert.Equal(new[] { "H", "He", "Hel", "Hell", "Hello" }, seen);

        Press();                                   // mid-line: the rest of "Hello there" never comes
        Assert.Equal("B", text.text);
        w.Frames(1);
        Assert.Equal("By", text.text);
        // Gives the replaced line time to write again if its typing were still running; only "Bye"
        // may be left.
        w.Frames(20);
        Assert.Equal("Bye", text.text);
    }

    [Fact]
    public void A_lines_action_and_event_fire_when_it_starts_typing()
    {
        // The action belongs to another character than the speaker, so the check on
        // ActionPerforming concerns the line's action alone.
        var actor = new SceneObject("Actor").AddComponent<HumanoidBehavior>();
        var wave = new SceneObject("Wave").AddComponent<ActionTrigger>();
        wave.Behavior = actor;
        wave.ActionToPerform = "Wave";
        wave.OnActionStart.AddListener(() => j.Add($"wave with \"{text.text}\""));
        var d = Talk(Rig(), "Look at that!");
        d.dialogue[0].Actions = wave;

        dm.StartDialogue(d);
        // Both entries contain "L", so the first character was already shown, and the line's
        // action starts before its event.
        Assert.Equal(new[] { "wave with \"L\"", "line 1 starts with \"L\"" }, j.Calls);
        Assert.Equal("Wave", actor.ActionPerforming);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_speaker_goes_back_to_its_default_state_before_the_end_event_only_when_asked(bool atEnd)
    {
        var d = Talk(Rig(), "Only line.");
        d.AtEndDefaultState = atEnd;
        dm.StartDialogue(d);
        // The only line was shown at the start, so the first press already ends the conversation.
        Press();
        var tail = j.Calls.Skip(1).ToArray();
        Assert.Equal(atEnd ? new[] { "default state", "end" } : new[] { "end" }, tail);
    }

    /// <summary>
    /// The focus rig is required. Without it the start stops before the name, the button, the lock
    /// or a line event is touched, and only the error is logged.
    /// </summary>
    [Fact]
    public void A_conversation_without_a_rig_is_refused_with_the_error_line_and_changes_nothing()
    {
        dm.StartDialogue(Talk(null, "Hi."));
        Assert.Contains(w.Log, e => e.Level == LogLevel.Error && e.Text == "There is No Focus For Dialogue");
        Assert.False(dm.IsDialoging);
        Assert.False(cont.sceneObject.activeSelf);
        Assert.True(l.Input.CanControl);
        Assert.Empty(j.Calls);
        Assert.Equal("", name.text);
    }

    /// <summary>
    /// Starting asks for the first line at once. As there is none, the end runs inside
    /// StartDialogue, with the default state, the end event and the unlocking.
    /// </summary>
    [Fact]
    public void An_empty_conversation_opens_and_closes_in_the_same_call()
    {
        var rig = Rig();
        dm.StartDialogue(Talk(rig));
        Assert.Equal(new[] { "default state", "end" }, j.Calls);
        Assert.False(dm.IsDialoging);
        Assert.False(rig.sceneObject.activeSelf);
        Assert.True(l.Input.CanControl);
    }

    /// <summary>
    /// Stray calls must be harmless: before the first conversation there is nothing to show or end,
    /// and after one the end event must not come twice.
    /// </summary>
    [Fact]
    public void Continue_and_end_before_any_conversation_or_after_one_do_nothing()
    {
        dm.DisplayNextSentence();
        dm.EndDialogue();
        Assert.False(dm.IsDialoging);
        Assert.True(l.Input.CanControl);

        dm.StartDialogue(Talk(Rig(), "Hi."));
        Press();
        dm.DisplayNextSentence();                    // a stray call after the end: no second end event
        dm.EndDialogue();
        Assert.Single(j.Calls, "end");
    }

    /// <summary>
    /// Starting again drops the lines still waiting, but does not close the first conversation: no
    /// end event is sent for it, and its rig stays on at priority 20.
    /// </summary>
    [Fact]
    public void A_new_conversation_replaces_the_open_one_without_its_end_event_and_leaves_its_rig()
    {
        var first = Rig("First");
        var second = Rig("Second");
        var other = new SceneObject("Dad").AddComponent<HumanoidBehavior>();
        other.CharacterName = "Dad";
        dm.StartDialogue(Talk(first, "A1", "A2", "A3"));
        var d2 = Talk(second, "B1");
        d2.Human = other;
        dm.StartDialogue(d2);
        Assert.Equal("Dad", name.text);
        Assert.True(first.sceneObject.activeSelf);   // left as it was
        Assert.Equal(20, first.Priority);
        // One press ends the second conversation, since A2 and A3 are no longer waiting.
        Press();
        Assert.Single(j.Calls, "end");
        Assert.False(second.sceneObject.activeSelf);
        // Ending the second conversation switches off only its own rig.
        Assert.True(first.sceneObject.activeSelf);
    }

    [Fact]
    public void The_box_tweens_never_overlap_each_switch_completes_the_running_one_first()
    {
        Assert.Equal(Vector3.Zero, box.transform.localScale);   // Init closed it
        var d = Talk(Rig(), "Quick.");
        dm.StartDialogue(d);
        // 3 of the 18 frames leave the box between closed and open; the wide range below avoids
        // depending on the easing curve.
        w.Frames(3);
        var opening = box.transform.localScale.X;
        Assert.InRange(opening, 0.01f, 0.99f);

        Press();                                                // close while still opening
        Assert.Equal(Vector3.One, box.transform.localScale);   // the open tween jumped to its end
        // 30 frames are 0.5 s, longer than the 0.3 s closing tween, so the box must be shut and at
        // rest.
        w.Frames(30);
        Assert.Equal(Vector3.Zero, box.transform.localScale);
        Assert.False(dm.DialogueBox.IsPlaying);
    }

    [Fact]
    public void The_trigger_takes_the_players_character_and_keeps_the_rig_off_until_it_talks()
    {
        var playerSpeaker = l.Player.sceneObject.AddComponent<HumanoidBehavior>();
        playerSpeaker.CharacterName = "Rozi";
        var rig = Rig();
        var o = new SceneObject("Talk");
        // The object stays off while isPlayer and the conversation are set, so the trigger starts
        // with both in place.
        o.SetActive(false);
        var trigger = o.AddComponent<DialogueTrigger>();
        trigger.isPlayer = true;
        // Human is left empty on purpose: the trigger has to fill it with the HumanoidBehavior on
        // the player's object.
        trigger.dialogues = new Dialogues { Focus = rig, dialogue = new[] { new Dialogue { sentences = "Me!" } } };
        o.SetActive(true);
        w.Frames(1);
        Assert.Same(playerSpeaker, trigger.dialogues.Human);
        // Rig() leaves the camera's object on, so the trigger must have switched it off; otherwise
        // the shot could be live before anyone talks.
        Assert.False(rig.sceneObject.activeSelf);

        trigger.TriggerDialogue();
        Assert.Equal("Rozi", name.text);
        Assert.True(rig.sceneObject.activeSelf);
    }

    [Fact]
    public void The_action_key_clicks_the_continue_button_only_while_it_is_shown()
    {
        cont.sceneObject.AddComponent<ButtonShortcut>().buttonName = "Action";
        dm.StartDialogue(Talk(Rig(), "One.", "Two."));
        // Press and release each get a frame, which makes one full key tap; without the release
        // the next Press would not be a new one.
        w.Rt.Input.Press("Action");
        w.Frames(1);
        w.Rt.Input.Release("Action");
        w.Frames(1);
        Assert.Equal(2, j.Calls.Count(c => c.StartsWith("line ")));
        w.Rt.Input.Press("Action");
        w.Frames(1);
        w.Rt.Input.Release("Action");
        w.Frames(1);
        Assert.Equal("end", j.Calls.Last());

        w.Rt.Input.Press("Action");                 // the button is hidden now
        w.Frames(1);
        Assert.Single(j.Calls, "end");
    }
}
