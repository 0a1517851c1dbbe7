using Raylib_cs;
using Rozede.Engine;
using RColor = Raylib_cs.Color;

namespace Rozede.Desktop;

/// <summary>Textures by file name under content/textures, loaded on first use; an empty name is plain white.</summary>
sealed class RenderTextures : IDisposable
{
    readonly string folder;
    readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);

    public RenderTextures(string contentRoot)
    {
        folder = contentRoot == null ? null : Path.GetFullPath(Path.Combine(contentRoot, "textures"));
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A white disc that fades to clear at its rim: blob shadows and particles tint it.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        SoftDisc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(SoftDisc, TextureFilter.Bilinear);
    }

    public Texture2D White { get; }
    public Texture2D SoftDisc { get; }

    public Texture2D Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (loaded.TryGetValue(name, out var t)) return t;
        if (missing.Contains(name)) return White;
        var path = Resolve(name);
        if (path == null || !File.Exists(path))
        {
            missing.Add(name);
            DebugLog.Warning($"Texture '{name}' not found under content/textures; drawing plain colour.");
            return White;
        }
        t = Raylib.LoadTexture(path);
        if (t.Id == 0)
        {
            missing.Add(name);
            DebugLog.Warning($"Texture '{name}' could not be read; drawing plain colour.");
            return White;
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        loaded[name] = t;
        return t;
    }

    // Scene data names a file inside the textures folder, never a path out of it.
    string Resolve(string name)
    {
        if (folder == null || Path.IsPathRooted(name)) return null;
        var full = Path.GetFullPath(Path.Combine(folder, name));
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values) Raylib.UnloadTexture(t);
        loaded.Clear();
        Raylib.UnloadTexture(SoftDisc);
    }
}
