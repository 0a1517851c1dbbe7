using System.Globalization;
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// Tap fast enough to push the oven's gauge to 100. Each tap adds a growing amount to the target
/// and turns the dial further; <see cref="Devalue"/> (called repeatedly by the scene) cools it back.
/// The gauge follows the target by a tenth of the gap a frame, rounded to two decimals.
/// </summary>
public class OvenMinigame : Component
{
    public SceneObject center;
    public UiButton tapHereButton;
    public RadialSlider progressBar;
    public float currentSpeed = 1f;
    public float stepUp = 0.1f;
    public float stepDown = 0.1f;
    public CameraFocus focus;
    public float rotateOffset = 10f;
    [NotSerialized] public float targetValue;

    protected override void BeforeFirstFrame()
    {
        if (focus == null) DebugLog.Warning("OvenMinigame: no focus (CameraFocus) is set; the camera does not frame the oven.", this);
        if (tapHereButton == null) DebugLog.Warning("OvenMinigame: no tapHereButton is set; bind OnClick_TapHere to something the player can press.", this);
        if (progressBar == null)
        {
            DebugLog.Error("OvenMinigame: no progressBar (RadialSlider) is set, so the gauge cannot fill.", this);
            return;
        }
        progressBar.customValue = true;
        progressBar.value = 0f;
    }

    protected override void EachFrame()
    {
        if (progressBar == null) return;
        float v = MathX.Lerp(progressBar.value, targetValue, 0.1f);
        v = MathX.Clamp(v, 0f, 100f);
        // Rounded in double with halves to even: the gauge settles up to 0.05 under its target.
        v = (float)(Math.Round((double)(v * 100f), MidpointRounding.ToEven) / 100.0);
        progressBar.value = v;
    }

    public void OnClick_TapHere()
    {
        if (tapHereButton != null && !Tweens.IsTweening(tapHereButton.transform))
            Tweens.Scale(tapHereButton.transform, new Vector3(0.8f), 0.1f);
        targetValue += currentSpeed;
        currentSpeed += stepUp;
        rotateOffset += stepUp + 0.12f;
        TurnDial(-rotateOffset);
    }

    public void Devalue()
    {
        if (!(targetValue > 0f)) return;
        TurnDial(rotateOffset);
        targetValue -= stepDown;
    }

    public void DisableCameraFocus()
    {
        // The gauge calls this every frame while full: end a running shot only once.
        if (focus == null || !focus.sceneObject.activeInHierarchy) return;
        focus.FocusEnd();
    }

    void TurnDial(float degrees)
    {
        if (center == null)
        {
            if (!warnedNoDial) DebugLog.Warning("OvenMinigame: no center (dial) is set; taps count but nothing turns.", this);
            warnedNoDial = true;
            return;
        }
        var t = center.transform;
        // Turn about the dial's own forward axis in world space, whatever the oven's placement.
        var world = MathX.Multiply(Quaternion.CreateFromAxisAngle(Vector3.Normalize(t.forward), degrees * MathF.PI / 180f), t.rotation);
        var parent = t.parent;
        var local = parent == null ? world : MathX.Multiply(Quaternion.Inverse(parent.rotation), world);
        Tweens.Kill(t);
        Tweens.Rotate(t, Quaternion.Normalize(local), 0.1f);
    }

    bool warnedNoDial;
}

/// <summary>
/// A radial gauge from 0 to 100: driven from outside (<see cref="customValue"/>) or filling by
/// itself at <c>speed</c> a second. At 100 or more it shows the done text and raises
/// <see cref="OnComplete"/> every frame, so the bound completion should put it away.
/// </summary>
public class RadialSlider : Component
{
    public OvenMinigame ovenMinigame;
    public UiImage loadingBar;
    public TextLabel textIndicator;
    public TextLabel textLoading;
    public BoundEvent OnComplete = new();
    public string doneText = "DONE!";
    public bool showLoadingIndicator = true;
    public bool customValue;
    [Serialized] float currentAmount;
    [Serialized] float speed;

    public float value { get => currentAmount; set => currentAmount = value; }

    protected override void BeforeFirstFrame()
    {
        if (loadingBar == null) DebugLog.Warning("RadialSlider: no loadingBar (fill image) is set; the gauge is not drawn.", this);
        if (textIndicator == null) DebugLog.Warning("RadialSlider: no textIndicator is set; the percentage is not shown.", this);
    }

    protected override void EachFrame()
    {
        if (currentAmount >= 100f)
        {
            if (ovenMinigame != null) ovenMinigame.DisableCameraFocus();
            if (textLoading != null) textLoading.sceneObject.SetActive(false);
            if (textIndicator != null) textIndicator.text = doneText;
            OnComplete.Invoke();
        }
        else
        {
            if (!customValue) currentAmount += speed * Time.FrameTime;
            if (textIndicator != null) textIndicator.text = currentAmount.ToString("G7", CultureInfo.InvariantCulture) + "%";
            if (showLoadingIndicator && textLoading != null) textLoading.sceneObject.SetActive(true);
        }
        if (loadingBar != null) loadingBar.fillAmount = MathX.Clamp01(currentAmount / 100f);
    }
}
