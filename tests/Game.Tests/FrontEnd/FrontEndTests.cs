/*
 * Tests the front-end components on small hand-built scenes: the level list, the loading screen,
 * and the panels, sound, splash and privacy button. World supplies the runtime, its log and the
 * frame stepping, while NamedScenes stands in as scene source wherever a test loads by name or
 * index. A test creates a component, fills in its fields, calls the handler a button would call,
 * and reads the result. Some state is static, such as the sound setting, the goal text and the
 * link opener, so the tests that change it put it back afterwards.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Audio;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.FrontEnd;

/// <summary>Stages scenes by name, each with one marker object, so loads can be observed.</summary>
sealed class NamedScenes : ISceneSource
{
    /// <summary>
    /// A name's position is its build index: with "Splash" and "Menu", Menu is 1.
    /// </summary>
    public BuildList Build { get; }
    public NamedScenes(params string[] names) { Build = new BuildList(names); }
    /// <summary>
    /// Returns a new Scene on every call, so a reload can be told from the scene it replaced even
    /// though the name is the same.
    /// </summary>
    public Scene Stage(string name)
    {
        var s = new Scene(name);
        new SceneObject("Marker of " + name, s);
        return s;
    }
}

/// <summary>
/// Build stages a selection with its arrows, caption, buttons and page dots, and leaves its object
/// inactive. A test activates it once the settings are stored, so the component starts with both
/// settings and fields ready.
/// </summary>
[Collection("Runtime")]
public class LevelSelectionTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    LevelSelection Build(int buttons = 5, int pages = 2)
    {
        var s = w.Stage("LevelSelection");
        var root = w.Obj(s, "Selection", active: false);
        var sel = root.AddComponent<LevelSelection>();
        var pane = w.Obj(s, "Pages");
        for (int p = 0; p < pages; p++) w.Obj(s, "Page" + p, pane);
        sel.contentPane = pane.transform;
        // The distance the pane moves per page: -100 on page 2 and -200 on page 3.
        sel.scrollOffset = 100f;
        sel.leftArrow = w.Obj(s, "Left").AddComponent<UiButton>();
        sel.rightArrow = w.Obj(s, "Right").AddComponent<UiButton>();
        sel.levelText = w.Obj(s, "Caption").AddComponent<TextLabel>();
        sel.levelButttons = Enumerable.Range(0, buttons).Select(i => w.Obj(s, "L" + i).AddComponent<UiButton>()).ToArray();
        sel.paginationPoints = Enumerable.Range(0, pages).Select(i => w.Obj(s, "D" + i).AddComponent<UiImage>()).ToArray();
        w.Attach(s);
        return sel;
    }

    /// <summary>
    /// A button is open when its index is at most the stored value: 3 opens indexes 0 to 3, which
    /// makes four. A missing value counts as 0 and opens the first.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 5)]      // beyond the array: all five, no fault
    [InlineData(40, 5)]
    [InlineData(-1, 0)]     // negative: none
    public void Levels_up_to_the_completed_index_are_pressable(int? completed, int pressable)
    {
        // The null case leaves the key unset, which tests the default rather than a stored 0.
        if (completed.HasValue) Settings.SetInt("CompletedLevels", completed.Value);
        var sel = Build();
        sel.sceneObject.SetActive(true);
        var open = sel.levelButttons.Select(b => b.interactable).ToArray();
        // Compares the whole row, so the open buttons have to be the first ones and not just the
        // right number.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < pressable).ToArray(), open);
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("No Analytics", w.Lines);
    }

    [Fact]
    public void Page_arrows_turn_pages_refresh_the_caption_and_ignore_clicks_during_a_turn()
    {
        var sel = Build(pages: 3);
        sel.sceneObject.SetActive(true);
        Assert.Equal("Level 1", sel.levelText.text);
        Assert.False(sel.leftArrow.interactable);
        // The dot of the current page is the one that is not white; it turns white once the page
        // is left.
        Assert.NotEqual(Color.white, sel.paginationPoints[0].color);

        sel.OnClick_RightArrow();
        sel.OnClick_RightArrow();   // ignored: the pane is still moving
        // Page number, caption and arrows change at the click, while the pane takes half a second
        // to follow.
        Assert.Equal(2, sel.currentLevel);
        Assert.Equal("Level 2", sel.levelText.text);
        Assert.True(sel.leftArrow.interactable && sel.rightArrow.interactable);
        Assert.Equal(Color.white, sel.paginationPoints[0].color);
        w.Frames(40);               // past the 0.5 s turn
        // The pane moves left to bring in the page on the right, so the offset is negative.
        Assert.Equal(-100f, sel.contentPane.localPosition.X, 3);

        sel.OnClick_RightArrow();
        w.Frames(40);
        Assert.Equal(3, sel.currentLevel);
        Assert.False(sel.rightArrow.interactable);
        Assert.Equal(-200f, sel.contentPane.localPosition.X, 3);

        sel.OnClick_LeftArrow();
        w.Frames(40);
        Assert.Equal(2, sel.currentLevel);
        Assert.Equal(-100f, sel.contentPane.localPosition.X, 3);
    }

    [Fact]
    public void With_two_pages_the_way_back_opens_on_the_last_page()
    {
        var sel = Build(pages: 2);
        sel.sceneObject.SetActive(true);
        // With two pages, a turn goes straight from one end to the other, so both arrows have to
        // swap each time.
        Assert.False(sel.leftArrow.interactable);
        Assert.True(sel.rightArrow.interactable);
        sel.OnClick_RightArrow();
        w.Frames(40);
        Assert.Equal(2, sel.currentLevel);
        Assert.False(sel.rightArrow.interactable);
        Assert.True(sel.leftArrow.interactable);
        sel.OnClick_LeftArrow();
        w.Frames(40);
        Assert.Equal(1, sel.currentLevel);
        Assert.False(sel.leftArrow.interactable);
        Assert.True(sel.rightArrow.interactable);
    }

    [Fact]
    public void The_pane_moves_even_when_the_page_number_is_at_its_limit()
    {
        var sel = Build(pages: 2);
        sel.sceneObject.SetActive(true);
        // Calling the handler directly bypasses the disabled arrow. The number stays at 1, yet the
        // pane shifts by one scrollOffset, from 0 to 100.
        sel.OnClick_LeftArrow();
        w.Frames(40);
        Assert.Equal(1, sel.currentLevel);
        Assert.Equal(100f, sel.contentPane.localPosition.X, 3);
    }

    /// <summary>
    /// A missing value counts as 1 here and becomes 2, whereas the buttons treat a missing value as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]   // default 1, plus one
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 5)]      // at five or more nothing changes
    [InlineData(9, 9)]
    public void UnlockNextLevel_raises_progress_up_to_five_and_reloads(int? completed, int expected)
    {
        // Both the first load and the reload ask this source for the scene by name.
        SceneManager.UseSource(w.Rt, new NamedScenes("LevelSelection"));
        var s = SceneManager.LoadNow("LevelSelection");
        if (completed.HasValue) Settings.SetInt("CompletedLevels", completed.Value);
        var sel = new SceneObject("Sel").AddComponent<LevelSelection>();
        sel.UnlockNextLevel();
        Assert.Equal(expected, Settings.GetInt("CompletedLevels"));
        Assert.Contains("Rewarded Ads not working", w.Lines);
        // The reload takes effect in the next frame, not inside the call.
        w.Frames(1);
        // The name is the same before and after, so only a different Scene object proves the
        // reload.
        Assert.NotSame(s, SceneManager.ActiveScene);
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Choosing_a_level_logs_stores_and_loads_the_gameplay_scene_behind_the_loading_screen()
    {
        SceneManager.UseSource(w.Rt, new NamedScenes("LevelSelection", "Controller"));
        SceneManager.LoadNow("LevelSelection");
        // No panel, bar or text is assigned, so this also covers a load with those fields null.
        var loading = new SceneObject("Loading").AddComponent<LoadingScreen>();
        var sel = new SceneObject("Sel").AddComponent<LevelSelection>();
        // Choosing a level has to start time again, whatever scale was left behind.
        Time.TimeScale = 0f;
        sel.OnClick_Level(3);
        Assert.Contains("Level Clicked 3", w.Lines);
        Assert.Equal(3, Settings.GetInt("Activity"));
        Assert.Equal(1f, Time.TimeScale);
        // The ad error is logged, but it must not stop the level from loading.
        Assert.Contains(w.Log, e => e.Level == LogLevel.Error && e.Text == "Error ads show");
        w.Frames(2);
        Assert.Equal("Controller", SceneManager.ActiveScene.Name);
    }
}

/// <summary>
/// Covers the percentage text on its own and then a full load that replaces the active scene.
/// </summary>
[Collection("Runtime")]
public class LoadingScreenTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// 0.45 / 0.9 is 0.5 and gives 50%. A progress of 1 gives 1.11, which is clamped to 100%, and
    /// 0.004 gives 0.44%, which rounds to 0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.9f, "100%")]
    [InlineData(1f, "100%")]
    [InlineData(0.004f, "0%")]
    public void The_percentage_is_progress_over_nine_tenths(float progress, string text)
        => Assert.Equal(text, LoadingScreen.Percent(MathX.Clamp01(progress / 0.9f)));

    [Fact]
    public void Loading_shows_the_panel_creeps_the_bar_and_replaces_the_scene()
    {
        SceneManager.UseSource(w.Rt, new NamedScenes("A", "B"));
        SceneManager.LoadNow("A");
        var s = SceneManager.ActiveScene;
        var ls = new SceneObject("Loading").AddComponent<LoadingScreen>();
        var panel = new SceneObject("Panel");
        // Hidden first, so that LoadScene has to be what shows it.
        panel.SetActive(false);
        ls.loadingPanel = panel;
        ls.loadingSlider = new SceneObject("Bar").AddComponent<ProgressSlider>();
        ls.loadingText = new SceneObject("Text").AddComponent<TextLabel>();
        Assert.Same(ls, LoadingScreen.Instance);

        ls.LoadScene("B");
        Assert.True(panel.activeSelf);
        // No frame has run yet: the bar already stands at a tenth while the text still reads 0%.
        Assert.Equal(0.1f, ls.loadingSlider.value, 3);
        Assert.Equal("0%", ls.loadingText.text);
        w.Frames(1);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // The variable still holds its reference; the == of scene objects reports a destroyed one
        // as null, which Assert.Null would not see.
        Assert.True(panel == null); // the old scene, panel included, is gone
    }
}

/// <summary>
/// Covers the small panels and controls around the game. Unless a test loads a scene itself, its
/// objects go straight into the world's current runtime.
/// </summary>
[Collection("Runtime")]
public class PanelTests : IDisposable
{
    readonly World w = new();
    /// <summary>
    /// The sound setting and listener volume are static, so they are reset here even when a sound
    /// test fails halfway.
    /// </summary>
    public void Dispose() { SoundControl.soundValue = true; AudioListener.volume = 1f; w.Dispose(); }

    [Fact]
    public void Pausing_nearly_stops_time_and_resuming_restores_exactly_one_even_after_a_result()
    {
        var pm = new SceneObject("Pause").AddComponent<PauseManager>();
        pm.pausePanel = new SceneObject("Panel");
        pm.pausePanel.SetActive(false);
        Time.TimeScale = 0f;             // a mission result froze the game
        pm.PauseGame();
        // Almost zero, but not zero: the paused state has its own exact value.
        Assert.Equal(1e-8f, Time.TimeScale);
        Assert.True(pm.pausePanel.activeSelf);
        Assert.Equal(new[] { "No Analytics", "No Ads" }, w.Lines.Take(2));
        pm.ResumeGame();
        // Resume sets 1 and does not bring back the 0 that stood before the pause.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pm.pausePanel.activeSelf);
    }

    [Fact]
    public void The_pause_button_toggles_the_panel()
    {
        var pm = new SceneObject("Pause").AddComponent<PauseManager>();
        pm.pausePanel = new SceneObject("Panel");
        pm.pausePanel.SetActive(false);
        w.Frames(1);
        w.Rt.Input.Press(PauseManager.PauseButton);
        w.Frames(1);
        Assert.True(pm.pausePanel.activeSelf);
        // A press is held until released. Without the release and a frame in between, the second
        // press would not count as a new one.
        w.Rt.Input.Release(PauseManager.PauseButton);
        w.Frames(1);
        w.Rt.Input.Press(PauseManager.PauseButton);
        w.Frames(1);
        Assert.False(pm.pausePanel.activeSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Makes a box with its panel showing, so a test can see OK close it.
    /// </summary>
    MessageBox Box()
    {
        var box = new SceneObject("Box").AddComponent<MessageBox>();
        box.messageBoxPanel = new SceneObject("Panel");
        box.headerText = new SceneObject("H").AddComponent<TextLabel>();
        box.messageText = new SceneObject("M").AddComponent<TextLabel>();
        return box;
    }

    [Fact]
    public void OK_runs_the_listeners_as_they_stood_when_it_was_pressed()
    {
        var box = Box();
        var calls = new List<string>();
        // Declared as null first, because the lambda assigned next refers to the variable itself
        // in order to unsubscribe.
        Action a = null, b = () => calls.Add("b");
        // Changes the listeners while they are being called. The first OK still runs a and then b;
        // the added one runs from the second OK on.
        a = () => { calls.Add("a"); box.OnOK -= a; box.OnOK += () => calls.Add("late"); };
        box.OnOK += a;
        box.OnOK += b;
        box.ShowMessageBox("Hello");
        Assert.Equal("Message", box.headerText.text);
        Assert.Equal("Hello", box.messageText.text);
        box.OnClick_OK();
        Assert.False(box.messageBoxPanel.activeSelf);
        Assert.Equal(new[] { "a", "b" }, calls);
        calls.Clear();
        box.OnClick_OK();
        Assert.Equal(new[] { "b", "late" }, calls);
        box.OnOK -= () => { }; // removing an absent listener changes nothing
        // OnOK can be assigned directly, and null stands for no listeners, which the click has to
        // accept.
        box.OnOK = null;
        box.OnClick_OK();      // no listeners: only the panel closes
    }

    [Fact]
    public void Two_calls_shown_before_OK_both_fire_on_the_single_OK_and_then_leave()
    {
        var box = Box();
        int first = 0, second = 0;
        var c1 = new SceneObject("C1").AddComponent<MessageBoxCall>();
        c1.title = "One"; c1.message = "first";
        c1.OnOK.AddListener(() => first++);
        var c2 = new SceneObject("C2").AddComponent<MessageBoxCall>();
        c2.title = "Two"; c2.message = "second";
        c2.OnOK.AddListener(() => second++);
        // Both calls subscribe to the one shared box. The second replaces the texts, but the first
        // one's listener stays until OK.
        c1.Show();
        c2.Show();
        Assert.Equal("Two", box.headerText.text);
        box.OnClick_OK();
        Assert.Equal((1, 1), (first, second));
        // Each call's listener leaves after it has fired, so the counts stay at one.
        box.OnClick_OK();
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void A_second_wait_panel_complains_and_takes_over_and_hides_after_its_time()
    {
        var a = new SceneObject("WaitA").AddComponent<WaitPanel>();
        // The second panel registers as soon as it is added, which logs the error and makes it the
        // instance.
        var b = new SceneObject("WaitB").AddComponent<WaitPanel>();
        // The object's name comes first in the message, with no space after it.
        Assert.Contains(w.Log, e => e.Level == LogLevel.Error && e.Text == "WaitBerror: already initialized");
        Assert.Same(b, WaitPanel.instance);
        b.panel = new SceneObject("Overlay");
        b.panel.SetActive(false);
        b.ShowForSeconds(1f);
        Assert.True(b.panel.activeSelf);
        // 50 frames are about 0.83 s, still within the second; 20 more make about 1.17 s, past it.
        w.Frames(50);
        Assert.True(b.panel.activeSelf);
        w.Frames(20);
        Assert.False(b.panel.activeSelf);
    }

    [Theory]
    [InlineData("", "Go Forward")]
    [InlineData("Find the cookie jar", "Find the cookie jar")]
    public void The_info_panel_shows_the_current_goal(string description, string shown)
    {
        // The description is static, so the finally block resets it even when a check fails.
        Goals.CurrentGoalDescription = description;
        try
        {
            var info = new SceneObject("Info").AddComponent<InfoManager>();
            info.panelInfo = new SceneObject("Panel");
            info.panelInfo.SetActive(false);
            info.buttonInfo = new SceneObject("Button");
            info.goalText = new SceneObject("Text").AddComponent<TextLabel>();
            // The opener is given no reference to the info manager and has to find it by itself.
            new SceneObject("Opener").AddComponent<InfoPanelShow>().Show();
            Assert.Equal(shown, info.goalText.text);
            Assert.True(info.panelInfo.activeSelf);
            Assert.False(info.buttonInfo.activeSelf);
            info.OnClick_InfoHide();
            Assert.False(info.panelInfo.activeSelf);
            Assert.True(info.buttonInfo.activeSelf);
        }
        finally { Goals.CurrentGoalDescription = ""; }
    }

    [Fact]
    public void Sound_off_carries_over_to_the_next_scenes_toggle_for_the_run()
    {
        SceneManager.UseSource(w.Rt, new NamedScenes("Menu", "Controller"));
        SceneManager.LoadNow("Menu");
        // The toggle starts on, and switching it off sets the listener volume to 0 at once.
        var t1 = MakeToggle();
        Assert.True(t1.isOn);
        t1.isOn = false;
        Assert.Equal(0f, AudioListener.volume);

        SceneManager.LoadNow("Controller");
        // The first toggle belonged to the old scene, so the off state can only come from the
        // static setting.
        var t2 = MakeToggle();
        Assert.False(t2.isOn);
        Assert.Equal(0f, AudioListener.volume);
        t2.isOn = true;
        Assert.Equal(1f, AudioListener.volume);
    }

    static UiToggle MakeToggle()
    {
        var o = new SceneObject("Sound");
        // Kept inactive while it is put together, so the toggle, its listener and SoundControl are
        // all present when the object first becomes active.
        o.SetActive(false);
        var toggle = o.AddComponent<UiToggle>();
        var sc = o.AddComponent<SoundControl>();
        toggle.onValueChanged.AddListener(sc.OnToggle_Sound);
        o.SetActive(true);
        return toggle;
    }

    [Fact]
    public void Music_survives_scene_loads()
    {
        SceneManager.UseSource(w.Rt, new NamedScenes("Splash", "Menu"));
        SceneManager.LoadNow("Splash");
        var m = new SceneObject("Music").AddComponent<Music>();
        SceneManager.LoadNow("Menu");
        // A destroyed object would compare equal to null here, although the variable still holds
        // its reference.
        Assert.True(m != null);
        Assert.True(m.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void The_splash_opens_build_index_one_after_its_wait()
    {
        SceneManager.UseSource(w.Rt, new NamedScenes("Splash", "Menu"));
        SceneManager.LoadNow("Splash");
        var sp = new SceneObject("Splash").AddComponent<SplashScreen>();
        sp.waitTime = 1f;
        // The 1 s wait is 60 frames: at 55 the splash is still up, and at 65 the menu has replaced
        // it.
        w.Frames(55);
        Assert.Equal("Splash", SceneManager.ActiveScene.Name);
        w.Frames(10);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The https address opens. The file and javascript schemes and text that is no address are
    /// refused, and each refusal logs an error.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void The_privacy_button_opens_only_web_addresses(string url, bool opened)
    {
        var seen = new List<Uri>();
        var old = Links.Opener;
        // Records the address instead of opening a browser. The finally block restores the old
        // opener and reloads the overridden setting.
        Links.Opener = seen.Add;
        BuildSettings.Override("PrivacyPolicyUrl", url);
        try
        {
            new SceneObject("Menu").AddComponent<MainMenu>().OnClick_PrivacyPolicy();
            Assert.Equal(opened, seen.Count == 1);
            Assert.Equal(!opened, w.Log.Any(e => e.Level == LogLevel.Error));
        }
        finally { Links.Opener = old; BuildSettings.Reload(); }
    }
}
