namespace Sizzle.TestSupport;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "sizzle-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>A path inside this folder.</summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a program the test started may still hold a file open; the system's temporary folder is cleared in time
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
