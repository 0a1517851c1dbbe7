/*
 * Assembles the scene that the gameplay tests share and returns a Level holding references to its
 * parts. Build stages a scene, wires the player and its companion to the GameManager and the HUD
 * widgets to the UIManager, and then creates one inactive activity per level index and hands them
 * to the ActivityManager. Attaching comes last because it sets the component hooks going, and
 * these need the wiring in place.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Spine;

/// <summary>A small gameplay scene built in code: game manager, player, HUD and activities.</summary>
public sealed class Level
{
    public GameManager Gm;
    public AnimationController Player;
    public ControllerInputManager Input;
    public SceneObject RiviZuri;
    public UIManager Hud;
    /// <summary>
    /// Indicators stays null when Build is called without the overlay.
    /// </summary>
    public UiGroup Controls, Indicators;
    public SceneObject CompletePanel, FailedPanel;
    public TextLabel Reward;
    public ActivityManager Manager;
    public readonly List<Activity> Activities = new();
    public Scene Scene;

    /// <summary>Builds the scene; <paramref name="levelIndices"/> gives each activity's LevelIndex in array order.</summary>
    public static Level Build(World w, int[] levelIndices = null, bool withOverlay = true, bool attach = true)
    {
        levelIndices ??= new[] { 0, 1, 2, 3, 4 };
        var l = new Level();
        var s = l.Scene = w.Stage("Controller");
        l.Gm = w.Obj(s, "GameManager").AddComponent<GameManager>();
        var player = w.Obj(s, "Player");
        player.tag = "Player";
        l.Player = player.AddComponent<AnimationController>();
        l.Input = player.AddComponent<ControllerInputManager>();
        l.RiviZuri = w.Obj(s, "RiviZuri");
        l.Gm.Player = l.Player;
        l.Gm.RiviZuri = l.RiviZuri;

        var hud = w.Obj(s, "HUD");
        l.Hud = hud.AddComponent<UIManager>();
        l.Controls = w.Obj(s, "Controls", hud).AddComponent<UiGroup>();
        var action = w.Obj(s, "ActionButton", l.Controls.sceneObject).AddComponent<UiButton>();
        if (withOverlay)
        {
            var ind = w.Obj(s, "Indicators", hud);
            l.Indicators = ind.AddComponent<UiGroup>();
            l.Indicators.alpha = 0f;
            ind.AddComponent<HudIndicatorOverlay>();
        }
        // The panels start hidden, so finding one active proves that the HUD showed it.
        l.CompletePanel = w.Obj(s, "MissionCompletePanel", hud, active: false);
        l.Reward = w.Obj(s, "Reward", l.CompletePanel).AddComponent<TextLabel>();
        l.FailedPanel = w.Obj(s, "MissionFailedPanel", hud, active: false);
        l.Hud.ActionButton = action;
        l.Hud.ControlsGroup = l.Controls;
        l.Hud.MissionCompletePanel = l.CompletePanel;
        l.Hud.MissionFailedPanel = l.FailedPanel;
        l.Hud.MissionRewardTxt = l.Reward;

        var acts = w.Obj(s, "Activities");
        l.Manager = acts.AddComponent<ActivityManager>();
        var data = new List<ActivityData>();
        for (int i = 0; i < levelIndices.Length; i++)
        {
            // Inactive at first, so that an activity found running was enabled by the manager.
            var ao = w.Obj(s, "Level" + i, acts, active: false);
            var a = ao.AddComponent<Activity>();
            // A different reward per position: the activity at position 3 pays 100 + 150 = 250.
            a.Cash = 100 + 50 * i;
            var marker = w.Obj(s, "Start" + i, ao);
            // Start points differ so that a test can tell whose was used; position 2 gives (3, 0,
            // 4) with a yaw of 60 degrees.
            marker.transform.localPosition = new Vector3(i + 1, 0, 2 * i);
            marker.transform.localRotation = MathX.Euler(0, 30 * i, 0);
            a.PlayerInitPosition = marker.transform;
            l.Activities.Add(a);
            data.Add(new ActivityData { LevelIndex = levelIndices[i], m_Activity = a });
        }
        l.Manager.Activity = data.ToArray();
        // Callers passing attach: false can still add listeners or change fields, and must attach
        // the scene themselves.
        if (attach) w.Attach(s);
        return l;
    }

    /// <summary>
    /// Null when no activity is active, for example when the stored index matches no entry.
    /// </summary>
    public Activity Running => Activities.FirstOrDefault(a => a.sceneObject.activeInHierarchy);
}
