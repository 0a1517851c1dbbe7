using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>
/// Sends background walkers out every 1 to 3 seconds: clones of <see cref="characters"/> placed
/// along this object's right axis and turned up to <see cref="deviation"/> degrees. The first
/// half of the list walks with <see cref="F_anim"/>, the second with <see cref="M_anim"/>, the
/// middle one with its own; the last template is never used.
/// </summary>
public class SPAWNER : Component
{
    /// <summary>The walker templates: scene objects, usually kept inactive under a holder.</summary>
    public SceneObject[] characters = Array.Empty<SceneObject>();
    /// <summary>Controller assets (content paths such as "controllers/child.yaml").</summary>
    public string F_anim = "";
    public string M_anim = "";
    float randomTime;
    float timeCounter;
    public float deviation;

    protected override void BeforeFirstFrame()
    {
        int n = characters.Length;
        for (int i = 0; i < n - 1; i++)
        {
            var c = characters[i] != null ? characters[i].GetComponent<AnimationController>() : null;
            if (c == null) continue;
            if (i < n / 2) c.controller = F_anim;
            else if (i > n / 2) c.controller = M_anim;
        }
    }

    protected override void EachFrame()
    {
        if (randomTime < timeCounter)
        {
            Spawn();
            randomTime = GameRandom.Range(1, 4);
            timeCounter = 0f;
        }
        timeCounter += Time.FrameTime;
    }

    void Spawn()
    {
        int n = characters.Length;
        if (n == 0) return;
        // 0 to n - 2; with one template the range is 0 to 0.
        var template = characters[GameRandom.Range(0, n - 1)];
        if (template == null) return;
        float r = GameRandom.Range(-1f, 1f);
        float d = GameRandom.Range(-deviation, deviation);
        var pos = transform.position + transform.right * r;
        var rot = MathX.Multiply(transform.rotation, MathX.Euler(0f, d, 0f));
        var walker = SceneObject.Clone(template, pos, rot);
        // Templates wait inactive in the scene; a walker walks.
        if (!walker.activeSelf) walker.SetActive(true);
    }
}
