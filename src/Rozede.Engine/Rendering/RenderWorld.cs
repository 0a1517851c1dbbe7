using System.Runtime.CompilerServices;

namespace Rozede.Engine.Rendering;

/// <summary>
/// The renderers that are enabled in one runtime, kept up to date by their enable and disable
/// callbacks, so a backend walks a short list each frame instead of the whole hierarchy.
/// </summary>
public sealed class RenderWorld
{
    static readonly ConditionalWeakTable<Runtime, RenderWorld> worlds = new();

    /// <summary>The render lists of a runtime (made on first use).</summary>
    public static RenderWorld Of(Runtime rt) => worlds.GetValue(rt, _ => new RenderWorld());

    readonly List<MeshRenderer> meshes = new();
    readonly List<LineStripRenderer> lines = new();
    readonly List<ParticleEmitter> emitters = new();
    readonly List<RenderZone> zones = new();
    readonly List<RenderTextureCamera> targetCameras = new();
    readonly Dictionary<Component, int> slots = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshes;
    public IReadOnlyList<LineStripRenderer> LineStrips => lines;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;
    public IReadOnlyList<RenderZone> Zones => zones;
    /// <summary>Cameras that draw into off-screen targets.</summary>
    public IReadOnlyList<RenderTextureCamera> TargetCameras => targetCameras;

    /// <summary>Bumped whenever a static mesh renderer joins or leaves, so static batches are rebuilt.</summary>
    public int StaticSetVersion { get; private set; }

    /// <summary>Bumped whenever any mesh renderer joins or leaves (static or not), so a watcher of the list knows its copy of it is stale.</summary>
    internal int MeshListVersion { get; private set; }

    /// <summary>
    /// Bumped by a change of a watched transform (one a static renderer sits on) and by another
    /// custom mesh on a watched renderer (both set by navigation's check of its sources), so that
    /// check compares one count instead of every transform and renderer.
    /// </summary>
    internal readonly ChangeCount StaticChanges = new();

    internal void Add(MeshRenderer r) { if (Add(meshes, r)) { MeshListVersion++; if (r.isStatic) StaticSetVersion++; } }
    internal void Remove(MeshRenderer r) { if (Remove(meshes, r)) { MeshListVersion++; if (r.isStatic) StaticSetVersion++; } }
    /// <summary>The list itself, for loops that run every frame (no interface calls).</summary>
    internal List<MeshRenderer> MeshList => meshes;
    internal void Add(LineStripRenderer r) => Add(lines, r);
    internal void Remove(LineStripRenderer r) => Remove(lines, r);
    internal void Add(ParticleEmitter e) => Add(emitters, e);
    internal void Remove(ParticleEmitter e) => Remove(emitters, e);
    // Zones decide which batch a renderer goes to, so they count as a change of the static set.
    internal void Add(RenderZone z) { if (Add(zones, z)) StaticSetVersion++; }
    internal void Remove(RenderZone z) { if (Remove(zones, z)) StaticSetVersion++; }
    internal void Add(RenderTextureCamera c) => Add(targetCameras, c);
    internal void Remove(RenderTextureCamera c) => Remove(targetCameras, c);

    bool Add<T>(List<T> list, T c) where T : Component
    {
        if (slots.ContainsKey(c)) return false;
        slots[c] = list.Count;
        list.Add(c);
        return true;
    }

    // Swap with the last entry: order does not matter to the renderer.
    bool Remove<T>(List<T> list, T c) where T : Component
    {
        if (!slots.Remove(c, out int i)) return false;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            slots[list[i]] = i;
        }
        list.RemoveAt(last);
        return true;
    }
}

/// <summary>A count that watched objects bump when they change.</summary>
internal sealed class ChangeCount
{
    internal int value;
}
