using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Desktop;

/// <summary>
/// The UI fonts: the bundled round face in two weights, rasterised once at a large size with
/// mipmaps and a trilinear filter, then scaled down per label. Falls back to DejaVu Sans, then
/// to raylib's own font. The glyphs, the atlas and its mipmaps are made on the CPU by
/// <see cref="Prepare"/> on a worker while the window opens and the scenes load; only the
/// texture upload waits for the GL thread.
/// </summary>
static unsafe class UiFonts
{
    public const int BaseSize = 96;
    const int Padding = 4;
    const string RegularFile = "fonts/Fredoka_400Regular.ttf";
    const string BoldFile = "fonts/Fredoka_700Bold.ttf";
    const string FallbackFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string FallbackBoldFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static Font regular, bold;
    static bool loaded, ownRegular, ownBold;
    static Task<(Baked regular, Baked bold)> baking;
    static string bakingRoot;

    public static Font Regular { get { EnsureLoaded(); return regular; } }
    public static Font Bold { get { EnsureLoaded(); return bold; } }
    public static Font Get(bool isBold) => isBold ? Bold : Regular;

    // A font made on the CPU: glyphs and rectangles (raylib's allocations, owned by the font once
    // uploaded) and the atlas image with its mipmaps.
    sealed class Baked
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    // Latin letters and the punctuation labels use; anything else draws as '?'.
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    /// <summary>Starts rasterising both weights on a worker; safe to call before the window exists.</summary>
    public static void Prepare(string contentRoot)
    {
        if (loaded || baking != null) return;
        bakingRoot = contentRoot;
        baking = Task.Run(() =>
        {
            var cps = Codepoints();
            var r = Bake(Path.Combine(contentRoot, RegularFile), cps) ?? Bake(FallbackFile, cps);
            var b = Bake(Path.Combine(contentRoot, BoldFile), cps) ?? Bake(FallbackBoldFile, cps);
            return (r, b);
        });
    }

    static Baked Bake(string path, int[] cps)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            return null;
        }
        // Labels are drawn from a quarter to a half of the atlas size: mipmaps keep them smooth.
        Raylib.ImageMipmaps(&atlas);
        return new Baked { Glyphs = glyphs, Recs = recs, Count = cps.Length, Atlas = atlas };
    }

    /// <summary>Uploads the fonts now (on the GL thread, with the window open), e.g. while the scenes still load.</summary>
    public static void Load() => EnsureLoaded();

    static void EnsureLoaded()
    {
        if (loaded) return;
        var root = DesktopContent.Root();
        if (baking == null || bakingRoot != root) { baking = null; Prepare(root); }
        var (r, b) = baking.GetAwaiter().GetResult();
        baking = null;
        loaded = true;
        ownRegular = Upload(r, out regular);
        ownBold = Upload(b, out bold);
        if (!ownRegular)
        {
            DebugLog.Warning($"UI font not found ({RegularFile}): using the built-in font.");
            regular = Raylib.GetFontDefault();
        }
        if (!ownBold) bold = regular;
    }

    static bool Upload(Baked baked, out Font font)
    {
        font = default;
        if (baked == null) return false;
        var tex = Raylib.LoadTextureFromImage(baked.Atlas);
        Raylib.UnloadImage(baked.Atlas);
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = baked.Count,
            GlyphPadding = Padding,
            Texture = tex,
            Recs = baked.Recs,
            Glyphs = baked.Glyphs,
        };
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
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
