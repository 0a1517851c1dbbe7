using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

/// <summary>
/// The UI fonts: the bundled round face in two weights, loaded once at a large size with
/// mipmaps and a trilinear filter, then scaled down per label. Falls back to DejaVu Sans, then
/// to raylib's own font.
/// </summary>
static class UiFonts
{
    public const int BaseSize = 96;
    const string RegularFile = "fonts/Fredoka_400Regular.ttf";
    const string BoldFile = "fonts/Fredoka_700Bold.ttf";
    const string FallbackFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string FallbackBoldFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static Font regular, bold;
    static bool loaded, ownRegular, ownBold;

    public static Font Regular { get { EnsureLoaded(); return regular; } }
    public static Font Bold { get { EnsureLoaded(); return bold; } }
    public static Font Get(bool isBold) => isBold ? Bold : Regular;

    // Latin letters and the punctuation labels use; anything else draws as '?'.
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var root = DesktopContent.Root();
        var cps = Codepoints();
        ownRegular = TryLoad(Path.Combine(root, RegularFile), cps, out regular) || TryLoad(FallbackFile, cps, out regular);
        ownBold = TryLoad(Path.Combine(root, BoldFile), cps, out bold) || TryLoad(FallbackBoldFile, cps, out bold);
        if (!ownRegular)
        {
            DebugLog.Warning($"UI font not found ({RegularFile}): using the built-in font.");
            regular = Raylib.GetFontDefault();
        }
        if (!ownBold) bold = regular;
    }

    static bool TryLoad(string path, int[] cps, out Font font)
    {
        font = default;
        if (!File.Exists(path)) return false;
        font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0) return false;
        // Labels are drawn from a quarter to a half of the atlas size: mipmaps keep them smooth.
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Frees the fonts; with <paramref name="contextAlive"/> false only forgets them (their window is gone).</summary>
    public static void Release(bool contextAlive)
    {
        if (!loaded) return;
        if (contextAlive)
        {
            if (ownBold && (!ownRegular || bold.Texture.Id != regular.Texture.Id)) Raylib.UnloadFont(bold);
            if (ownRegular) Raylib.UnloadFont(regular);
        }
        loaded = ownRegular = ownBold = false;
    }
}

/// <summary>Measures label text with the UI fonts, in window pixels.</summary>
sealed class RaylibTextMeasurer : ITextMeasurer
{
    public static readonly RaylibTextMeasurer Instance = new();
    public float Measure(string text, bool bold, float size)
        => string.IsNullOrEmpty(text) ? 0f : Raylib.MeasureTextEx(UiFonts.Get(bold), text, size, 0f).X;
}

/// <summary>Textures of UI images, loaded once per file from content/textures with a bilinear filter.</summary>
static class UiTextures
{
    static readonly Dictionary<string, Texture2D?> cache = new(StringComparer.Ordinal);

    /// <summary>The texture, or null when the file is missing or unreadable (logged once).</summary>
    public static Texture2D? Get(string file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        if (cache.TryGetValue(file, out var t)) return t;
        Texture2D? result = null;
        var root = Path.GetFullPath(Path.Combine(DesktopContent.Root(), "textures"));
        var path = Path.GetFullPath(Path.Combine(root, file));
        // Texture names come from scene data: stay inside the textures folder.
        if (path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                result = tex;
            }
        }
        if (result == null) DebugLog.Warning($"UI texture not found or unreadable: textures/{file}");
        cache[file] = result;
        return result;
    }

    public static void Release(bool contextAlive)
    {
        if (contextAlive) foreach (var t in cache.Values) if (t.HasValue) Raylib.UnloadTexture(t.Value);
        cache.Clear();
    }
}

/// <summary>
/// Textures of run-time images (<see cref="UiImage.image"/>, e.g. downloaded icons): made on first
/// draw, refreshed when the pixels change, and unloaded once no image has shown them for a while.
/// </summary>
static unsafe class UiRuntimeTextures
{
    const int KeepFrames = 300;
    sealed class Entry { public Texture2D tex; public int version, width, height; public long lastUsed; }
    static readonly Dictionary<ImageData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    static long frame;

    public static Texture2D Get(ImageData img)
    {
        if (!entries.TryGetValue(img, out var e))
        {
            e = new Entry { tex = Upload(img), version = img.Version, width = img.Width, height = img.Height };
            entries[img] = e;
        }
        else if (e.version != img.Version)
        {
            if (e.width == img.Width && e.height == img.Height)
                fixed (byte* p = img.Rgba) Raylib.UpdateTexture(e.tex, p);
            else { Raylib.UnloadTexture(e.tex); e.tex = Upload(img); e.width = img.Width; e.height = img.Height; }
            e.version = img.Version;
        }
        e.lastUsed = frame;
        return e.tex;
    }

    static Texture2D Upload(ImageData img)
    {
        fixed (byte* p = img.Rgba)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public static void Release(bool contextAlive)
    {
        if (contextAlive) foreach (var e in entries.Values) Raylib.UnloadTexture(e.tex);
        entries.Clear();
    }

    /// <summary>Call once per drawn frame: unloads textures unused for a few seconds.</summary>
    public static void EndFrame()
    {
        frame++;
        if (frame % 60 != 0 || entries.Count == 0) return;
        foreach (var (img, e) in entries.ToArray())
            if (frame - e.lastUsed > KeepFrames) { Raylib.UnloadTexture(e.tex); entries.Remove(img); }
    }
}

/// <summary>The GPU side of the UI, per window: fonts and textures belong to the window's context.</summary>
static class UiResources
{
    public static void Release(bool contextAlive)
    {
        UiFonts.Release(contextAlive);
        UiTextures.Release(contextAlive);
        UiRuntimeTextures.Release(contextAlive);
    }
}
