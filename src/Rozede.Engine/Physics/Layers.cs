namespace Rozede.Engine.Physics;

/// <summary>
/// The 32 object layers and their names. The default table names the engine's own layers and
/// the ones the game's masks use; a scene or a host may name more with <see cref="SetName"/>.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int Ground = 9;
    public const int Obstacle = 10;
    public const int Caretaker = 11;
    public const int Interactable = 12;
    /// <summary>What only ripple cameras see: makers of ripples hidden under a water surface.</summary>
    public const int Ripple = 13;

    static readonly string[] defaults = MakeDefaults();
    static readonly string[] names = (string[])defaults.Clone();

    static string[] MakeDefaults()
    {
        var n = new string[Count];
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Player] = "Player";
        n[Ground] = "Ground";
        n[Obstacle] = "Obstacle";
        n[Caretaker] = "Caretaker";
        n[Interactable] = "Interactable";
        n[Ripple] = "Ripple";
        return n;
    }

    /// <summary>Index of the layer named <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (names)
        {
            for (int i = 0; i < Count; i++)
                if (names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>Name of layer <paramref name="layer"/>; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (names) return names[layer] ?? "";
    }

    /// <summary>Names a layer (an empty or null name clears it). Names must stay unique.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        if (string.IsNullOrEmpty(name)) name = null;
        lock (names)
        {
            if (name != null)
                for (int i = 0; i < Count; i++)
                    if (i != layer && names[i] == name)
                        throw new ArgumentException($"layer {i} is already named '{name}'", nameof(name));
            names[layer] = name;
        }
    }

    /// <summary>Back to the default table (tests, and hosts that load another project's scenes).</summary>
    public static void ResetNames()
    {
        lock (names) Array.Copy(defaults, names, Count);
    }
}

/// <summary>A set of layers as 32 bits: bit i stands for layer i.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>The bits; scene data writes it as <c>{value: 768}</c>.</summary>
    public int value;

    public LayerMask(int bits) { value = bits; }

    public static readonly LayerMask Nothing = new(0);
    public static readonly LayerMask Everything = new(-1);

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int bits) => new(bits);

    public bool Contains(int layer) => (uint)layer < Layers.Count && (value & (1 << layer)) != 0;

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int bits = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int i = Layers.NameToLayer(n);
            if (i >= 0) bits |= 1 << i;
        }
        return bits;
    }

    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public bool Equals(LayerMask other) => value == other.value;
    public override bool Equals(object obj) => obj is LayerMask m && m.value == value;
    public override int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override string ToString() => $"LayerMask(0x{value:X8})";
}
