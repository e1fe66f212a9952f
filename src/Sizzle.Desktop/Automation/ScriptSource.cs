using System.Text;

namespace Sizzle.Desktop.Automation;

/// <summary>
/// A script file or standard input, read line by line twice: once to check every line before anything runs,
/// then again as the commands run. Standard input is copied to a temporary file during the check (it cannot
/// be read twice), so neither pass holds the script in memory. Outside Windows the spool's name is removed as
/// soon as it is made (the open file stays readable), so that no signal, not even SIGKILL, leaves it behind; on
/// Windows the system deletes it when it is closed. Spools of older builds whose process is gone are swept.
/// </summary>
public sealed class ScriptSource : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly string _path;
    private readonly FileStream? _spool;

    private ScriptSource(string path, FileStream? spool)
    {
        _path = path;
        _spool = spool;
    }

    /// <summary>
    /// Opens and checks the script; throws <see cref="ScriptException"/> for its first bad line and
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static ScriptSource Open(string name, TextReader? standardInput = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        RemoveLeftOverSpools(Path.GetTempPath());
        TextReader input;
        if (name == "-")
        {
            input = standardInput ?? new StreamReader(Console.OpenStandardInput(), Utf8, detectEncodingFromByteOrderMarks: true);
        }
        else
        {
            var file = OpenText(name);
            if (file.BaseStream.CanSeek)
            {
                using (file)
                {
                    Check(ScriptParser.Read(file));
                }
                return new ScriptSource(name, null);
            }
            input = file; // a pipe (for example a shell's process substitution) can be read only once
        }
        var spoolPath = Path.Combine(Path.GetTempPath(), $"{SpoolPrefix}{SafeFile.OwnTag}-{Guid.NewGuid():N}.txt");
        var spoolOptions = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, // never an existing file or link of that name
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
            Options = OperatingSystem.IsWindows() ? FileOptions.DeleteOnClose : FileOptions.None,
            BufferSize = 65536,
        };
        if (!OperatingSystem.IsWindows())
        {
            spoolOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var spool = new FileStream(spoolPath, spoolOptions);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                File.Delete(spoolPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                spool.Dispose();
                throw;
            }
        }
        try
        {
            using var writer = new StreamWriter(spool, Utf8, 65536, leaveOpen: true);
            Check(ScriptParser.Read(new CopyingReader(input, writer)));
            writer.Flush();
            return new ScriptSource(spoolPath, spool);
        }
        catch
        {
            spool.Dispose();
            throw;
        }
        finally
        {
            if (input != standardInput && name != "-")
            {
                input.Dispose();
            }
        }
    }

    /// <summary>The commands, read afresh line by line as they are taken.</summary>
    public IEnumerable<ScriptCommand> Commands()
    {
        if (_spool != null)
        {
            _spool.Position = 0;
            using var reader = new StreamReader(_spool, Utf8, detectEncodingFromByteOrderMarks: true, 65536, leaveOpen: true);
            foreach (var c in ScriptParser.Read(reader))
            {
                yield return c;
            }
            yield break;
        }
        using (var file = OpenText(_path))
        {
            foreach (var c in ScriptParser.Read(file))
            {
                yield return c;
            }
        }
    }

    public void Dispose() => _spool?.Dispose();

    private const string SpoolPrefix = "sizzle-script-";

    /// <summary>
    /// Removes spools in <paramref name="folder"/> whose process is gone ("sizzle-script-PID-GUID.txt" from older
    /// builds, or PID-START-GUID). One whose process runs may still be read, and stays.
    /// </summary>
    internal static void RemoveLeftOverSpools(string folder) =>
        SafeFile.RemoveLeftOvers(folder, $"{SpoolPrefix}*.txt", spool =>
        {
            var name = Path.GetFileNameWithoutExtension(spool.AsSpan())[SpoolPrefix.Length..];
            var guid = name.LastIndexOf('-');
            return guid > 0 && SafeFile.TryReadTag(name[..guid], out var pid, out var started) && SafeFile.WriterGone(pid, started);
        });

    private static StreamReader OpenText(string path) => new(path, Utf8, detectEncodingFromByteOrderMarks: true, new FileStreamOptions { BufferSize = 65536 });

    private static void Check(IEnumerable<ScriptCommand> commands)
    {
        foreach (var _ in commands)
        {
        }
    }

    /// <summary>Hands characters on and writes each to the spool as it goes.</summary>
    private sealed class CopyingReader(TextReader inner, TextWriter copy) : TextReader
    {
        public override int Read()
        {
            var c = inner.Read();
            if (c >= 0)
            {
                copy.Write((char)c);
            }
            return c;
        }
    }
}
