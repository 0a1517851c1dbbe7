using Rozede.Engine;
using Rozede.Engine.Audio;

namespace Rozede.Game;

/// <summary>Spatial blend of a step sound; the value is the audio source's blend.</summary>
public enum SoundType
{
    TwoDimensionSound = 0,
    ThreeDimensionSound = 1,
}

/// <summary>
/// One foot of a character: its trigger volume (a shape on the same object) reports every
/// contact to the <see cref="StepsManager"/> above it, which decides whether it is a step.
/// </summary>
public class StepTrigger : Component
{
    public SoundType m_SoundType = SoundType.TwoDimensionSound;
    StepsManager _StepsManager;
    /// <summary>Plays this foot's step sounds; found on this object or added to it.</summary>
    public AudioSource StepAudio;
    /// <summary>Least time to the next step, in seconds, handed to the manager.</summary>
    public float Wait = 0.2f;
    bool hastrack;
#pragma warning disable CS0414 // kept as the record has it; nothing reads it
    bool waitrack;
#pragma warning restore CS0414

    /// <summary>True from this foot's contact until its volume is left.</summary>
    public bool HasTrack => hastrack;
    public StepsManager Manager => _StepsManager;

    protected override void WhenCreated()
    {
        _StepsManager = GetComponentInParent<StepsManager>();
        if (StepAudio == null) StepAudio = GetComponent<AudioSource>();
        if (StepAudio == null)
        {
            StepAudio = sceneObject.AddComponent<AudioSource>();
            StepAudio.playOnAwake = false;
        }
        StepAudio.spatialBlend = (int)m_SoundType;
        if (_StepsManager != null) StepAudio.volume = _StepsManager.StepsVolume;
    }

    protected override void TriggerEntered(Component other)
    {
        if (_StepsManager == null) return;
        _StepsManager.EnterStep(this, Wait);
        hastrack = true;
    }

    protected override void TriggerLeft(Component other) => hastrack = false;
}
