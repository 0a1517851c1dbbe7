using Rozede.Engine;
using Rozede.Engine.Timeline;

namespace Rozede.Game;

/// <summary>One cutscene: binds the player's model and the camera brain to its "Player" and "Camera" tracks and asks the manager to play it.</summary>
public class TimelineController : Component
{
    /// <summary>A cutscene started through a controller is running; cleared when any cutscene's events component is disabled.</summary>
    public static bool playing;

    public bool SetPlayer = true;
    public TimelinePlayer timelineDirector;

    public void Play()
    {
        if (SetPlayer) PlayerSet();
        playing = true;
        var m = TimelineManager.Instance;
        if (m != null) m.PlayFromTimelines(timelineDirector);
        else DebugLog.Warning("No TimelineManager in the level; the cutscene cannot play.", this);
    }

    public void PlayerSet()
    {
        var asset = timelineDirector != null ? timelineDirector.playableAsset : null;
        if (asset == null) return;
        var gm = GameManager.Instance;
        var character = gm != null && gm.Player != null ? gm.Player.GetComponent<CharacterController>() : null;
        var brain = CameraManager.Instance != null ? CameraManager.Instance.CameraBrain : null;
        foreach (var output in asset.outputs)
        {
            if (output.streamName == "Player" && character != null && character.m_Character != null)
                timelineDirector.SetGenericBinding(output.streamName, character.m_Character);
            else if (output.streamName == "Camera" && brain != null)
                timelineDirector.SetGenericBinding(output.streamName, brain);
        }
    }

    public void Pause() { if (timelineDirector != null) timelineDirector.Pause(); }
    public void Resume() { if (timelineDirector != null) timelineDirector.Resume(); }
}
