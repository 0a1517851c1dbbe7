using Raylib_cs;
using Rozede.Engine;
using RColor = Raylib_cs.Color;

namespace Rozede.Desktop;

/// <summary>
/// Textures by file name under content/textures, loaded on first use; an empty name is plain white.
/// <see cref="Prepare"/> decodes the folder's images and makes their mipmaps on a worker while
/// the window opens, so the first frame only uploads them.
/// </summary>
sealed unsafe class RenderTextures : IDisposable
{
    readonly string folder;
    readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);

    public RenderTextures(string contentRoot)
    {
        folder = contentRoot == null ? null : Path.GetFullPath(Path.Combine(contentRoot, "textures"));
        // A window opened without the executable's early start still decodes ahead of its first frame.
        Prepare(contentRoot);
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
        t = TakePrepared(path, out var ready) ? Upload(ready) : default;
        if (t.Id == 0)
        {
            // Not decoded ahead (or not a size the CPU chain handles): the driver makes the mipmaps.
            t = Raylib.LoadTexture(path);
            if (t.Id != 0) Raylib.GenTextureMipmaps(ref t);
        }
        if (t.Id == 0)
        {
            missing.Add(name);
            DebugLog.Warning($"Texture '{name}' could not be read; drawing plain colour.");
            return White;
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        loaded[name] = t;
        return t;
    }

    // ---- decoded ahead ----

    static readonly object gate = new();
    static Task<Dictionary<string, TextureMips.Chain>> preparing;
    static string preparingFolder;

    /// <summary>
    /// Starts decoding every PNG under the content folder's textures/ on a worker, each with its
    /// mipmaps; the first renderer on that folder takes them. Safe to call before the window exists.
    /// </summary>
    public static void Prepare(string contentRoot)
    {
        if (contentRoot == null) return;
        var dir = Path.GetFullPath(Path.Combine(contentRoot, "textures"));
        lock (gate)
        {
            if (preparing != null && preparingFolder == dir) return;
            preparingFolder = dir;
            // Set here as well as by the window: the worker may read before the window opens.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            preparing = Task.Run(() => Decode(dir));
        }
    }

    static Dictionary<string, TextureMips.Chain> Decode(string dir)
    {
        var found = new Dictionary<string, TextureMips.Chain>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return found;
        foreach (var file in Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories))
        {
            // An image that does not decode here is left to the load on first use, which reports it.
            var img = Raylib.LoadImage(file);
            if (img.Data == null) continue;
            try
            {
                var chain = TextureMips.Make(img.Format, img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, TextureMips.LevelBytes(img.Format, img.Width, img.Height)));
                if (chain != null) found[Path.GetFullPath(file)] = chain;
            }
            finally { Raylib.UnloadImage(img); }
        }
        return found;
    }

    bool TakePrepared(string path, out TextureMips.Chain chain)
    {
        chain = null;
        Task<Dictionary<string, TextureMips.Chain>> t;
        lock (gate)
        {
            if (preparing == null || preparingFolder != folder) return false;
            t = preparing;
        }
        Dictionary<string, TextureMips.Chain> ready;
        try { ready = t.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException) { return false; }
        lock (gate) return ready.Remove(path, out chain);
    }

    static Texture2D Upload(TextureMips.Chain c)
    {
        uint id;
        fixed (byte* p = c.Pixels) id = Rlgl.LoadTexture(p, c.Width, c.Height, c.Format, c.Levels);
        return new Texture2D { Id = id, Width = c.Width, Height = c.Height, Mipmaps = c.Levels, Format = c.Format };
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
