using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Rozede.Engine;

/// <summary>
/// The one way to read a file that comes from outside the shipped content (saved data, settings,
/// the install id, the user's build settings, caches, scripts): regular files only, and never more
/// than a stated number of bytes, whatever length the file reports. A FIFO would block the start
/// and a link to a device (/dev/zero) reports length 0 and never ends, so neither is opened for
/// reading at all.
/// </summary>
public static class OutsideFile
{
    /// <summary>
    /// The file's bytes. Throws <see cref="FileNotFoundException"/> when there is no file and
    /// <see cref="IOException"/> (with a message for the log) when it is not a regular file, is
    /// larger than <paramref name="maxBytes"/> or cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (path == null) throw new ArgumentNullException(nameof(path));
        if (maxBytes < 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        using var fs = OpenRegular(path);
        return ReadBounded(fs, maxBytes, path);
    }

    /// <summary><see cref="ReadAllBytes"/> as UTF-8 text (a byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Whether a name in a folder is a regular file (following links) that can be read.</summary>
    public static bool IsRegularFile(string path)
    {
        try { using var fs = OpenRegular(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }

    static byte[] ReadBounded(FileStream fs, long maxBytes, string path)
    {
        // The reported length only sizes the first buffer: the bytes actually read decide.
        long reported = 0;
        try { reported = fs.CanSeek ? fs.Length : 0; } catch (IOException) { }
        if (reported > maxBytes) throw TooLarge(path, maxBytes);
        var buffer = new byte[(int)Math.Clamp(reported + 1, 1, Math.Min(maxBytes + 1, 1 << 20))];
        int len = 0;
        while (true)
        {
            if (len == buffer.Length)
            {
                if (len > maxBytes) throw TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int n = fs.Read(buffer, len, buffer.Length - len);
            if (n == 0) break;
            len += n;
            if (len > maxBytes) throw TooLarge(path, maxBytes);
        }
        return len == buffer.Length ? buffer : buffer.AsSpan(0, len).ToArray();
    }

    static IOException TooLarge(string path, long maxBytes)
        => new($"{Path.GetFileName(path)} is larger than {maxBytes} bytes");

    static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{Path.GetFileName(path)} is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException($"no file {Path.GetFileName(path)}", path);
        if (Posix.Supported) return Posix.OpenRegular(path);
        var attrs = File.GetAttributes(path);
        if ((attrs & FileAttributes.Device) != 0) throw NotRegular(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
    }

    internal static IOException NotRegular(string path) => new($"{Path.GetFileName(path)} is not a regular file");

    /// <summary>
    /// Linux: open without blocking (a FIFO with no writer would hang the open) and ask the open
    /// file what it is, so a name swapped between a check and the open cannot slip through.
    /// </summary>
    static class Posix
    {
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_NOCTTY = 0x100, O_CLOEXEC = 0x80000;
        const uint S_IFMT = 0xF000, S_IFREG = 0x8000;
        const int EINTR = 4;

        // Where st_mode sits in struct stat on the two layouts we run on.
        static readonly int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };

        public static bool Supported => OperatingSystem.IsLinux() && modeOffset >= 0 && !unavailable;
        static bool unavailable;

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "fstat", SetLastError = true)]
        static extern int FStat(int fd, byte[] buf);

        [DllImport("libc.so.6", EntryPoint = "close")]
        static extern int Close(int fd);

        public static FileStream OpenRegular(string path)
        {
            int fd;
            try
            {
                do fd = Open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
                while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return OutsideFileFallback(path);
            }
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 2) throw new FileNotFoundException($"no file {Path.GetFileName(path)}", path);
                if (errno == 13) throw new UnauthorizedAccessException($"{Path.GetFileName(path)}: permission denied");
                throw new IOException($"{Path.GetFileName(path)} cannot be opened (error {errno})");
            }
            var st = new byte[256];
            if (FStat(fd, st) != 0)
            {
                Close(fd);
                throw new IOException($"{Path.GetFileName(path)} cannot be examined");
            }
            uint mode = BitConverter.ToUInt32(st, modeOffset);
            if ((mode & S_IFMT) != S_IFREG)
            {
                Close(fd);
                throw NotRegular(path);
            }
            return new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Read, 1);
        }

        static FileStream OutsideFileFallback(string path)
            => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
    }
}
