namespace Sizzle.Desktop.Startup;

/// <summary>
/// Start-up work on a thread of its own. The thread pool takes a few milliseconds to come up on its first
/// task, and the window would wait for that; a plain thread starts at once.
/// </summary>
internal static class StartThread
{
    /// <summary>Runs <paramref name="work"/> on a new background thread; the task ends with its result or its exception.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return done.Task;
    }
}
