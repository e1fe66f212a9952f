using Sizzle.Desktop.Platform;
using Sizzle.Desktop.Startup;

// Before anything is written or called through reflection: the Windows console, and Wine's fault.
WindowsConsole.AttachToParent();
Wine.AvoidCompiledInvokeStubs();
return Launcher.Run(args);
