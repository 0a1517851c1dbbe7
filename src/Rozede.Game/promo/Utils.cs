using System.Numerics;
using Rozede.Engine;
using StbImageSharp;

namespace Rozede.Game;

/// <summary>Cache file names of the promo slots, and icon decoding.</summary>
public static class Utils
{
    /// <summary>Largest icon side accepted, in pixels.</summary>
    public const int MaxIconSide = 1024;
    /// <summary>Longest package id accepted from a descriptor.</summary>
    public const int MaxPackageIdLength = 100;

    public static string GetSettingsFilePath(InHouse kind)
        => Path.Combine(DataDirectory.Path, kind + "_MoreApps.json");

    public static bool ConfigFileExists(InHouse kind) => File.Exists(GetSettingsFilePath(kind));

    /// <summary>Start of every cached icon's file name; the package id and ".png" follow.</summary>
    public const string IconFilePrefix = "PromoImage";
    /// <summary>Every cached icon together stays under this many bytes (16 MiB; tests lower it).</summary>
    public static long MaxIconCacheBytes = 16L << 20;

    /// <summary>
    /// The icon file of app <paramref name="id"/>; the id must be a plain package id. One file per
    /// app, shared by all slot kinds (<paramref name="kind"/> no longer changes the name).
    /// </summary>
    public static string GetImagePath(InHouse kind, string id)
    {
        _ = kind;
        if (!IsPlainPackageId(id)) throw new ArgumentException($"'{id}' is not a plain package id", nameof(id));
        return Path.Combine(DataDirectory.Path, IconFilePrefix + id + ".png");
    }

    /// <summary>
    /// The cached icon files in the data directory: the shared ones and those of older builds,
    /// which kept one copy per slot kind ("TopBannerImage&lt;id&gt;.png"), with their package ids.
    /// </summary>
    public static IEnumerable<(string path, string id)> CachedIcons()
    {
        if (!Directory.Exists(DataDirectory.Path)) yield break;
        var prefixes = Enum.GetNames<InHouse>().Select(n => n + "Image").Append(IconFilePrefix).ToArray();
        foreach (var f in Directory.EnumerateFiles(DataDirectory.Path, "*Image*.png"))
        {
            var name = Path.GetFileName(f);
            foreach (var p in prefixes)
            {
                if (!name.StartsWith(p, StringComparison.Ordinal)) continue;
                var id = name[p.Length..^4];
                if (IsPlainPackageId(id)) yield return (f, id);
                break;
            }
        }
    }

    /// <summary>Deletes cached icons of apps outside <paramref name="keep"/> and every old per-kind copy.</summary>
    public static void PruneIcons(ISet<string> keep)
    {
        foreach (var (path, id) in CachedIcons().ToList())
        {
            bool shared = Path.GetFileName(path).StartsWith(IconFilePrefix, StringComparison.Ordinal);
            if (shared && keep.Contains(id)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        }
    }

    /// <summary>Bytes of all cached icons except the one of <paramref name="exceptId"/>.</summary>
    public static long IconCacheBytes(string exceptId = null)
    {
        long total = 0;
        foreach (var (path, id) in CachedIcons())
        {
            if (id == exceptId && Path.GetFileName(path).StartsWith(IconFilePrefix, StringComparison.Ordinal)) continue;
            try { total += new FileInfo(path).Length; } catch (IOException) { }
        }
        return total;
    }

    /// <summary>
    /// Letters, digits, dots and underscores, at most <see cref="MaxPackageIdLength"/> long, no
    /// empty part: such an id cannot leave the data directory as a file name or break out of a
    /// URL query.
    /// </summary>
    public static bool IsPlainPackageId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxPackageIdLength) return false;
        if (id[0] == '.' || id[^1] == '.' || id.Contains("..")) return false;
        foreach (var ch in id)
            if (!(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_')) return false;
        return true;
    }

    /// <summary>PNG or JPEG by its signature.</summary>
    public static bool LooksLikeIcon(byte[] data)
    {
        if (data == null || data.Length < 8) return false;
        bool png = data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47 && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A;
        bool jpeg = data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        return png || jpeg;
    }

    /// <summary>
    /// Checks icon bytes without decoding the pixels: a PNG or JPEG signature and a header of at
    /// most <see cref="MaxIconSide"/> pixels a side. Null when acceptable, else the reason.
    /// </summary>
    public static string CheckIcon(byte[] data)
    {
        if (!LooksLikeIcon(data)) return "not a PNG or JPEG image";
        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(data, false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception ex) { return "unreadable image header: " + ex.Message; }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) return "unreadable image header";
        if (i.Width > MaxIconSide || i.Height > MaxIconSide) return $"image too large ({i.Width}x{i.Height})";
        return null;
    }

    /// <summary>Decodes PNG or JPEG bytes to RGBA; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static ImageData Decode(byte[] data)
    {
        var problem = CheckIcon(data);
        if (problem != null) throw new InvalidDataException(problem);
        try
        {
            var r = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new ImageData(r.Width, r.Height, r.Data);
        }
        catch (Exception ex) when (ex is not InvalidDataException) { throw new InvalidDataException("image could not be decoded: " + ex.Message); }
    }

    /// <summary>The file's image, or none when there is no such file.</summary>
    public static ImageData LoadPNG(string path)
    {
        if (!File.Exists(path)) return null;
        return Decode(OutsideFile.ReadAllBytes(path, CrossPromoController.MaxIconBytes));
    }

    /// <summary>A copy of the image as a sprite covering all of it, pivot at the centre, 40 pixels per unit.</summary>
    public static Sprite SpriteFromTex2d(ImageData image)
    {
        if (image == null) throw new FileNotFoundException("The promo icon could not be loaded");
        var copy = image.Copy();
        return new Sprite(copy, new Vector4(0, 0, copy.Width, copy.Height), new Vector2(0.5f, 0.5f), 40f);
    }

    public static Sprite GetSprite(string path) => SpriteFromTex2d(LoadPNG(path));

    public static Sprite GetPromoSprite(InHouse kind, string id) => SpriteFromTex2d(LoadPNG(GetImagePath(kind, id)));
}
