using System.Runtime.InteropServices;

namespace Breachline.Game.Tests.Audio;

/// <summary>
/// One variable of the process environment as native code reads it (Environment.SetEnvironmentVariable
/// only changes the runtime's own copy), set for the life of this object and put back as it was on dispose.
/// </summary>
internal sealed partial class NativeEnvironmentVariable : IDisposable
{
    private readonly string _name;
    private readonly string? _previous;

    public NativeEnvironmentVariable(string name, string value)
    {
        _name = name;
        _previous = Marshal.PtrToStringUTF8(GetEnv(name));
        if (SetEnv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed");
    }

    public void Dispose()
    {
        if (_previous == null) UnsetEnv(_name);
        else SetEnv(_name, _previous, 1);
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
