using System.Runtime.InteropServices;
using System.Text;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// Standard output and error that never end the game: a line that cannot be written (a full disk, a closed
/// stream, no file descriptor left) is dropped, and said once on the other stream if that one still works.
/// </summary>
internal static partial class StandardStreams
{
    private static int _guarded;

    /// <summary>
    /// First thing at start: a standard stream the game was started without is opened on the null device (so
    /// that no file the game opens later takes its number and receives its lines), then the console's writers are
    /// replaced by dropping ones. Each opens its stream at its first line, as the console's own does.
    /// </summary>
    public static void Guard()
    {
        if (Interlocked.Exchange(ref _guarded, 1) != 0)
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            return; // the console of Windows (and of Wine) drops what it cannot write by itself
        }
        for (var fd = 0; fd <= 2; fd++)
        {
            FillIfClosed(fd);
        }
        // A stream closed before the game started had its number taken by the runtime's own files before this
        // ran (its signal pipe, say): such a stream is never written to.
        var taken = TakenByThisProcess(1, 2);
        DroppingWriter? error = null;
        var output = new DroppingWriter("standard output", taken[0] ? () => Stream.Null : Console.OpenStandardOutput, () => error);
        error = new DroppingWriter("standard error", taken[1] ? () => Stream.Null : Console.OpenStandardError, () => output);
        Console.SetOut(output);
        Console.SetError(error);
    }

    /// <summary>
    /// Which of <paramref name="fds"/> cannot be a stream the game was given: one not open for writing, or one
    /// end of a pipe whose other, reading end is another standard stream. On Linux that happens only when streams
    /// were closed at start and the runtime's own pipe took their numbers (pipe() takes the lowest free ones);
    /// two standard streams on one pipe of the caller (2>&amp;1) are fine.
    /// </summary>
    private static bool[] TakenByThisProcess(params int[] fds)
    {
        var taken = new bool[fds.Length];
        if (!OperatingSystem.IsLinux())
        {
            return taken;
        }
        try
        {
            string? Target(int fd) => new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
            for (var i = 0; i < fds.Length; i++)
            {
                var fd = fds[i];
                var mine = Target(fd);
                taken[i] = !Writable(fd) || (mine is not null && mine.StartsWith("pipe:", StringComparison.Ordinal)
                    && Enumerable.Range(0, 3).Any(other => other != fd && Target(other) == mine && !Writable(other)));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // no /proc to ask: the streams are taken as they are
        }
        return taken;
    }

    /// <summary>Whether a descriptor is open for writing (its flags in /proc, in octal; the low two bits are the access mode).</summary>
    private static bool Writable(int fd)
    {
        if (!File.Exists($"/proc/self/fdinfo/{fd}"))
        {
            return false;
        }
        foreach (var line in File.ReadLines($"/proc/self/fdinfo/{fd}"))
        {
            if (line.StartsWith("flags:", StringComparison.Ordinal))
            {
                return (Convert.ToInt32(line["flags:".Length..].Trim(), 8) & 3) != 0;
            }
        }
        return true;
    }

    private const int GetDescriptorFlags = 1, BadDescriptor = 9, ReadWrite = 2;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFile(int fd);

    private static void FillIfClosed(int fd)
    {
        try
        {
            if (Fcntl(fd, GetDescriptorFlags) != -1 || Marshal.GetLastPInvokeError() != BadDescriptor)
            {
                return;
            }
            // open takes the lowest free number: this one, as the lower ones are open by now.
            var opened = OpenFile("/dev/null", ReadWrite);
            if (opened >= 0 && opened != fd)
            {
                _ = CloseFile(opened); // nothing to do if it fails: one more descriptor on the null device
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // no C library of that name: the streams' own checks below still hold
        }
    }

    /// <summary>
    /// A line writer on a stream opened at its first use; a write that fails is dropped, and the first failure is
    /// told on <paramref name="other"/>. Lines are whole: each write of the game is one line, or part of one.
    /// </summary>
    internal sealed class DroppingWriter(string name, Func<Stream> open, Func<TextWriter?> other) : TextWriter
    {
        private readonly Lock _gate = new();
        private StreamWriter? _writer;
        private int _told;

        public override Encoding Encoding { get; } = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

        /// <summary>Writes dropped so far.</summary>
        public int Dropped { get; private set; }

        // Each write hands its arguments as a value to a static writer, so that a log line allocates nothing.
        public override void Write(char value) => Guarded(value, static (w, v) => w.Write(v));

        public override void Write(char[] buffer, int index, int count) =>
            Guarded((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

        public override void Write(string? value) => Guarded(value, static (w, v) => w.Write(v));

        public override void WriteLine(string? value) => Guarded(value, static (w, v) => w.WriteLine(v));

        public override void WriteLine() => Guarded(0, static (w, _) => w.WriteLine());

        public override void Flush() => Guarded(0, static (w, _) => w.Flush());

        private void Guarded<T>(T value, Action<StreamWriter, T> write)
        {
            Exception? failure = null;
            lock (_gate)
            {
                try
                {
                    _writer ??= new StreamWriter(open(), Encoding, 256) { AutoFlush = true };
                    write(_writer, value);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    Dropped++;
                    failure = ex;
                    Discard();
                }
            }
            // Told outside the lock: the other stream may be failing at the same moment on another thread.
            if (failure is not null && Interlocked.Exchange(ref _told, 1) == 0)
            {
                other()?.WriteLine($"sizzle: {name} cannot be written ({failure.Message}); its lines are dropped");
            }
        }

        /// <summary>What was not written is not kept for the next line, nor written again at exit; the next line opens the stream afresh.</summary>
        private void Discard()
        {
            var stream = _writer?.BaseStream;
            _writer = null;
            try
            {
                stream?.Dispose();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // it was failing already
            }
        }
    }
}
