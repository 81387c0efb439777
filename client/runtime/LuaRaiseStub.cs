using System.Runtime.InteropServices;

namespace Zorv.Script;

/// <summary>
/// A few bytes of machine code that stand between Lua and the C# functions it calls. The stub
/// calls the managed entry; when that reports a failure (a negative result count, the error
/// object on top of the stack), the stub raises it with lua_error. The error's longjmp then starts
/// in native code after the managed frame has returned, so it never crosses a managed frame, and
/// a call needs no Lua wrapper around it. Only x86-64 Linux gets the stub; elsewhere, or when the
/// system refuses executable memory, <see cref="Create"/> gives null and the caller wraps.
/// </summary>
internal static unsafe class LuaRaiseStub
{
    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    /// <summary>The native entry that calls <paramref name="managed"/> and raises its failures, or null.</summary>
    public static delegate* unmanaged<IntPtr, int> Create(delegate* unmanaged<IntPtr, int> managed, IntPtr pLuaError)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 || pLuaError == IntPtr.Zero)
            return null;
        // The C library by its run-time name ("libc.so" alone is a linker script of the dev package).
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr hLibc) && !NativeLibrary.TryLoad("libc", out hLibc)
            || !NativeLibrary.TryGetExport(hLibc, "mmap", out IntPtr pMmap)
            || !NativeLibrary.TryGetExport(hLibc, "mprotect", out IntPtr pMprotect)
            || !NativeLibrary.TryGetExport(hLibc, "munmap", out IntPtr pMunmap))
            return null;
        var mmap = (delegate* unmanaged<void*, nuint, int, int, int, nint, void*>)pMmap;
        var mprotect = (delegate* unmanaged<void*, nuint, int, int>)pMprotect;
        var munmap = (delegate* unmanaged<void*, nuint, int>)pMunmap;
        ReadOnlySpan<byte> head =
        [
            0x53,                   // push rbx            (keeps the stack aligned for the call)
            0x48, 0x89, 0xFB,       // mov rbx, rdi        (L)
            0x48, 0xB8,             // mov rax, managed
        ];
        ReadOnlySpan<byte> middle =
        [
            0xFF, 0xD0,             // call rax
            0x85, 0xC0,             // test eax, eax
            0x78, 0x02,             // js raise
            0x5B,                   // pop rbx
            0xC3,                   // ret
            0x48, 0x89, 0xDF,       // raise: mov rdi, rbx
            0x5B,                   // pop rbx
            0x48, 0xB8,             // mov rax, lua_error
        ];
        ReadOnlySpan<byte> tail =
        [
            0xFF, 0xE0,             // jmp rax             (lua_error(L) in the caller's place)
        ];
        const nuint Size = 4096;
        void* p = mmap(null, Size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (p == null || p == (void*)-1)
            return null;
        var code = new Span<byte>(p, (int)Size);
        int n = 0;
        head.CopyTo(code[n..]);
        n += head.Length;
        *(long*)((byte*)p + n) = (long)managed;
        n += 8;
        middle.CopyTo(code[n..]);
        n += middle.Length;
        *(long*)((byte*)p + n) = (long)pLuaError;
        n += 8;
        tail.CopyTo(code[n..]);
        if (mprotect(p, Size, PROT_READ | PROT_EXEC) != 0)
        {
            munmap(p, Size);
            return null;
        }
        return (delegate* unmanaged<IntPtr, int>)p;
    }
}
