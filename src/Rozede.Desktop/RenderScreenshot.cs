using Raylib_cs;

namespace Rozede.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG. Call before EndDrawing: after the swap the back buffer is gone.</summary>
static class RenderScreenshot
{
    public static bool Save(string file, out string error)
    {
        error = null;
        string full, temp;
        try
        {
            full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format from the extension, so the temporary name ends in .png too.
            temp = Path.Combine(dir ?? ".", "." + Path.GetFileNameWithoutExtension(full) + "." + Environment.ProcessId + ".tmp.png");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write screenshot '{file}': {ex.Message}";
            return false;
        }

        // 2D drawing waits in rlgl's vertex batch until EndDrawing; send it before reading pixels.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, temp))
            {
                error = $"cannot write screenshot '{file}'";
                return false;
            }
        }
        finally { Raylib.UnloadImage(img); }

        try
        {
            File.Move(temp, full, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            error = $"cannot write screenshot '{file}': {ex.Message}";
            return false;
        }
    }
}
