using System.Globalization;
using System.Runtime.InteropServices;

namespace Sizzle;

/// <summary>
/// The game's own files on a user's disk, read and cleaned up without trusting what is there: a path is told
/// apart without opening it (opening a FIFO waits for a writer, a device such as /dev/zero never ends), and a
/// temporary file names the process writing it, so that a later start tells one still being written from one
/// left by a process that ended part way. Compiled into the engine (the setting), the art library (the atlas
/// cache) and the desktop program (the start-up profile, the script spool), like <see cref="UserFolders"/>.
/// </summary>
internal static partial class SafeFile
{
    public enum Kind { Missing, Regular, Directory, Other, Unreachable }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularMode = 0x8000, FolderMode = 0x4000;
    private const int NoEntry = 2, NotFolder = 20, Access = 13;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool _noStatx = !OperatingSystem.IsLinux();

    /// <summary>What <paramref name="path"/> names, following links; statx of the C library where there is one.</summary>
    public static Kind KindOf(string path)
    {
        if (!_noStatx)
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                {
                    return Marshal.GetLastPInvokeError() switch
                    {
                        NoEntry or NotFolder => Kind.Missing,
                        Access => Kind.Unreachable,
                        _ => Kind.Other,
                    };
                }
                var mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
                return mode switch { RegularMode => Kind.Regular, FolderMode => Kind.Directory, _ => Kind.Other };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }
        return Directory.Exists(path) ? Kind.Directory : File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>True when <paramref name="path"/> is a plain file (through any links): one that can be opened without waiting.</summary>
    public static bool IsPlain(string path) => KindOf(path) == Kind.Regular;

    public enum ReadOutcome { Read, Missing, Unreachable, NotPlain, TooLarge, Failed }

    /// <summary>
    /// Reads a small file whole: only a plain file, and only when it holds at most <paramref name="limit"/> bytes
    /// (never more than one byte beyond is read, so a file that grows without end costs nothing). The bytes are
    /// empty unless the outcome is <see cref="ReadOutcome.Read"/>; <paramref name="failure"/> is why it failed.
    /// </summary>
    public static ReadOutcome ReadSmall(string path, int limit, out byte[] bytes, out Exception? failure)
    {
        bytes = [];
        failure = null;
        switch (KindOf(path))
        {
            case Kind.Missing:
                return ReadOutcome.Missing;
            case Kind.Unreachable:
                return ReadOutcome.Unreachable;
            case not Kind.Regular:
                return ReadOutcome.NotPlain;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new byte[limit + 1];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += read;
            }
            if (total > limit)
            {
                return ReadOutcome.TooLarge;
            }
            bytes = buffer[..total];
            return ReadOutcome.Read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex;
            return ReadOutcome.Failed;
        }
    }

    /// <summary>
    /// The tag a temporary file of this process carries in its name: its number and start time, so that a later
    /// start tells this process's file from one cut short whose number another process now has.
    /// </summary>
    public static string OwnTag => string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessId}-{OwnStart.Value}");

    /// <summary>A tag for the given process (as <see cref="OwnTag"/> is for this one).</summary>
    public static string Tag(int pid, long startTicks) => string.Create(CultureInfo.InvariantCulture, $"{pid}-{startTicks}");

    private static readonly Lazy<long> OwnStart = new(() => StartTicks(Environment.ProcessId) ?? 0);

    /// <summary>Reads a tag: a process number, alone (older builds' names) or with its start time.</summary>
    public static bool TryReadTag(ReadOnlySpan<char> tag, out int pid, out long? startTicks)
    {
        startTicks = null;
        var dash = tag.IndexOf('-');
        if (!int.TryParse(dash < 0 ? tag : tag[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out pid))
        {
            return false;
        }
        if (dash < 0)
        {
            return true;
        }
        if (!long.TryParse(tag[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
        {
            return false;
        }
        startTicks = ticks;
        return true;
    }

    /// <summary>
    /// The writer a tag names is known to be gone: no such process runs, or (with a start time) the process of
    /// that number started at another time. False when it may still be writing.
    /// </summary>
    public static bool WriterGone(int pid, long? startTicks)
    {
        var started = StartTicks(pid);
        return started is null || (startTicks is { } ticks && started != 0 && ticks != started);
    }

    /// <summary>True when the file was last written longer than <paramref name="age"/> ago.</summary>
    public static bool OlderThan(string path, TimeSpan age) => DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > age;

    /// <summary>
    /// Deletes the files of <paramref name="directory"/> matching <paramref name="pattern"/> that
    /// <paramref name="leftOver"/> (given the file's path) says nobody writes any more. A file that cannot be
    /// removed, or a folder that cannot be read, is left for a later start.
    /// </summary>
    public static void RemoveLeftOvers(string directory, string pattern, Func<string, bool> leftOver)
    {
        try
        {
            if (!Directory.Exists(directory))
            {
                return;
            }
            foreach (var file in Directory.EnumerateFiles(directory, pattern))
            {
                try
                {
                    if (leftOver(file))
                    {
                        File.Delete(file);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // another copy of the game took it first, or it cannot go: left for later
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the folder cannot be read: left for the next start
        }
    }

    /// <summary>
    /// When the process started, in a unit of the system's own (on Linux the clock ticks since boot that the
    /// kernel keeps, which every process reads alike); 0 when it runs but its start cannot be read; null when
    /// it does not run.
    /// </summary>
    public static long? StartTicks(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            string stat;
            try
            {
                stat = File.ReadAllText($"/proc/{pid}/stat");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Directory.Exists($"/proc/{pid}") ? 0 : null;
            }
            // After the name in parentheses: the state, then 18 fields, then the start time.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 19 && fields[0] is "Z" or "X")
            {
                return null;
            }
            return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            if (p.HasExited)
            {
                return null;
            }
            try
            {
                return p.StartTime.ToUniversalTime().Ticks;
            }
            catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return 0;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or PlatformNotSupportedException)
        {
            return null;
        }
    }
}
