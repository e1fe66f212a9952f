using System.Runtime.CompilerServices;

namespace Sizzle.TestSupport.Startup;

/// <summary>Compiled into every test project: before its first test, the process's user folders become temporary ones.</summary>
internal static class UserFoldersOfItsOwn
{
    [ModuleInitializer]
    internal static void Apply() => PrivateUserFolders.Apply();
}
