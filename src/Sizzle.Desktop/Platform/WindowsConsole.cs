using System.Runtime.InteropServices;

namespace Sizzle.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program, so it gets no console of its own. Started from a console, it
/// attaches to that console, so that --help, --version, errors and script output reach it; an output that
/// is already redirected (to a file or a pipe) is kept as it is.
/// </summary>
internal static class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;
    private const uint FileTypeUnknown = 0;

    /// <summary>Attaches stdout and stderr that lead nowhere to the parent's console, when there is one. Call before any output.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        var outMissing = Missing(StdOutput);
        var errMissing = Missing(StdError);
        if ((!outMissing && !errMissing) || !AttachConsole(AttachParentProcess))
        {
            return; // both already go somewhere, or the parent has no console (started from the desktop)
        }
        if (outMissing)
        {
            Reopen(StdOutput);
        }
        if (errMissing)
        {
            Reopen(StdError);
        }
    }

    private static bool Missing(int which)
    {
        var handle = GetStdHandle(which);
        return handle == IntPtr.Zero || handle == new IntPtr(-1) || GetFileType(handle) == FileTypeUnknown;
    }

    /// <summary>Points the standard handle at the attached console; the console streams read it on first use.</summary>
    private static void Reopen(int which)
    {
        var console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console != new IntPtr(-1))
        {
            SetStdHandle(which, console); // kept open for the life of the program
        }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32.dll")]
    private static extern uint GetFileType(IntPtr handle);

    [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode, ExactSpelling = true)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
