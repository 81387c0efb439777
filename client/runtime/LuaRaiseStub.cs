using System.Runtime.InteropServices;

namespace Zorv.Script;

/// <summary>
/// A few bytes of machine code that stand between Lua and the C# functions it calls. The stub
/// calls the managed entry; when that reports a failure (a negative result count, the error
/// object on top of the stack), the stub raises it with lua_error. The error's longjmp then starts
/// in native code after the managed frame has returned, so it never crosses a managed frame, and
/// a call needs no Lua wrapper around it. Only x86-64 Linux gets the stub; elsewhere, or when the
/// system refuses executable memory, <see cref="Create"/> gives null and the caller wraps.
/// The same holds for <see cref="CreateIndex"/>, the instances' member lookup.
/// </summary>
internal static unsafe class LuaRaiseStub
{
    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    private static bool IsSupported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>The native entry that calls <paramref name="managed"/> and raises its failures, or null.</summary>
    public static delegate* unmanaged<IntPtr, int> Create(delegate* unmanaged<IntPtr, int> managed, IntPtr pLuaError)
    {
        if (!IsSupported || pLuaError == IntPtr.Zero)
            return null;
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
        Span<byte> code = stackalloc byte[head.Length + middle.Length + tail.Length + 16];
        int n = 0;
        head.CopyTo(code[n..]);
        n += head.Length;
        BitConverter.TryWriteBytes(code[n..], (long)managed);
        n += 8;
        middle.CopyTo(code[n..]);
        n += middle.Length;
        BitConverter.TryWriteBytes(code[n..], (long)pLuaError);
        n += 8;
        tail.CopyTo(code[n..]);
        return (delegate* unmanaged<IntPtr, int>)Place(code);
    }

    /// <summary>
    /// Two __index functions for instances, both free of Lua calls on the way to a method.
    /// <paramref name="members"/> has one upvalue, a table of members: a method is a function, a
    /// property a light userdata holding its getter's id, so a method is one raw read and a
    /// property that read and a call of <paramref name="getter"/> (L, id) in the same frame, no
    /// Lua call between; a failure it reports (a negative count, the error on top) is raised as
    /// the stub of <see cref="Create"/> raises it. It relies on being called as a metamethod (the
    /// object and the key exactly), which is how Lua calls it: the read takes the key from the top.
    /// <paramref name="items"/> serves collections, with upvalues (methods, getters, item), as the
    /// Lua closure <c>function(o, k) local m = methods[k] if m then return m end local g =
    /// getters[k] if g then return g(o) end if item ~= nil then return item(o, k) end end</c>.
    /// Both null where there is no stub (<paramref name="hLua"/> is the Lua library).
    /// </summary>
    public static void CreateIndex(IntPtr hLua, delegate* unmanaged<IntPtr, nint, int> getter,
        out delegate* unmanaged<IntPtr, int> members, out delegate* unmanaged<IntPtr, int> items)
    {
        members = items = null;
        if (!IsSupported || getter == null)
            return;
        // The calls below read their targets from a table at the end, in this order (null: the getter).
        string?[] imports = ["lua_pushvalue", "lua_rawget", "lua_settop", "lua_callk", "lua_type", "lua_rotate", "lua_rawgeti",
            "lua_touserdata", null, "lua_error"];
        ReadOnlySpan<byte> membersBody =
        [
            0x53,                                   // push rbx
            0x48, 0x89, 0xFB,                       // mov rbx, rdi                 (L; o at 1, k at 2, the top)
            0xBE, 0xD7, 0xB9, 0xF0, 0xFF,           // mov esi, upvalue 1
            0xFF, 0x15, 0x41, 0x01, 0x00, 0x00,     // call [lua_rawget]            (members[k] in k's place)
            0x83, 0xF8, 0x02,                       // cmp eax, LUA_TLIGHTUSERDATA
            0x74, 0x07,                             // je property
            0xB8, 0x01, 0x00, 0x00, 0x00,           // mov eax, 1
            0x5B,                                   // pop rbx
            0xC3,                                   // ret                          (the method, or nil)
            0x48, 0x89, 0xDF,                       // property: mov rdi, rbx
            0xBE, 0xFF, 0xFF, 0xFF, 0xFF,           // mov esi, -1
            0xFF, 0x15, 0x57, 0x01, 0x00, 0x00,     // call [lua_touserdata]        (the getter's id)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0x48, 0x89, 0xC6,                       // mov rsi, rax
            0xFF, 0x15, 0x53, 0x01, 0x00, 0x00,     // call [getter]                (its result on top)
            0x85, 0xC0,                             // test eax, eax
            0x78, 0x02,                             // js raise
            0x5B,                                   // pop rbx
            0xC3,                                   // ret
            0x48, 0x89, 0xDF,                       // raise: mov rdi, rbx
            0x5B,                                   // pop rbx
            0xFF, 0x25, 0x4B, 0x01, 0x00, 0x00,     // jmp [lua_error]              (in the caller's place)
        ];
        ReadOnlySpan<byte> itemsBody =
        [
            0x53,                                   // push rbx
            0x48, 0x89, 0xFB,                       // mov rbx, rdi                 (L; o at 1, k at 2)
            0xBE, 0x02, 0x00, 0x00, 0x00,           // mov esi, 2
            0xFF, 0x15, 0xD9, 0x00, 0x00, 0x00,     // call [lua_pushvalue]         (k)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0xD7, 0xB9, 0xF0, 0xFF,           // mov esi, upvalue 1
            0xFF, 0x15, 0xD3, 0x00, 0x00, 0x00,     // call [lua_rawget]            (methods[k])
            0x85, 0xC0,                             // test eax, eax
            0x74, 0x07,                             // jz getter
            0xB8, 0x01, 0x00, 0x00, 0x00,           // mov eax, 1
            0x5B,                                   // pop rbx
            0xC3,                                   // ret                          (the method)
            0x48, 0x89, 0xDF,                       // getter: mov rdi, rbx
            0xBE, 0x02, 0x00, 0x00, 0x00,           // mov esi, 2
            0xFF, 0x15, 0xC2, 0x00, 0x00, 0x00,     // call [lua_settop]            (o, k)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0x02, 0x00, 0x00, 0x00,           // mov esi, 2
            0xFF, 0x15, 0xA4, 0x00, 0x00, 0x00,     // call [lua_pushvalue]
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0xD6, 0xB9, 0xF0, 0xFF,           // mov esi, upvalue 2
            0xFF, 0x15, 0x9E, 0x00, 0x00, 0x00,     // call [lua_rawget]            (getters[k])
            0x85, 0xC0,                             // test eax, eax
            0x74, 0x2D,                             // jz item
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0x01, 0x00, 0x00, 0x00,           // mov esi, 1
            0xFF, 0x15, 0x84, 0x00, 0x00, 0x00,     // call [lua_pushvalue]         (o)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0x01, 0x00, 0x00, 0x00,           // mov esi, 1
            0xBA, 0x01, 0x00, 0x00, 0x00,           // mov edx, 1
            0x31, 0xC9,                             // xor ecx, ecx
            0x45, 0x31, 0xC0,                       // xor r8d, r8d
            0xFF, 0x15, 0x84, 0x00, 0x00, 0x00,     // call [lua_callk]             (g(o), one result)
            0xB8, 0x01, 0x00, 0x00, 0x00,           // mov eax, 1
            0x5B,                                   // pop rbx
            0xC3,                                   // ret
            0x48, 0x89, 0xDF,                       // item: mov rdi, rbx
            0xBE, 0x02, 0x00, 0x00, 0x00,           // mov esi, 2
            0xFF, 0x15, 0x67, 0x00, 0x00, 0x00,     // call [lua_settop]            (o, k)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0xD5, 0xB9, 0xF0, 0xFF,           // mov esi, upvalue 3
            0xFF, 0x15, 0x49, 0x00, 0x00, 0x00,     // call [lua_pushvalue]         (item)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0xFF, 0xFF, 0xFF, 0xFF,           // mov esi, -1
            0xFF, 0x15, 0x5B, 0x00, 0x00, 0x00,     // call [lua_type]
            0x85, 0xC0,                             // test eax, eax
            0x74, 0x2B,                             // jz done                      (no item: nil)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0x01, 0x00, 0x00, 0x00,           // mov esi, 1
            0xBA, 0x01, 0x00, 0x00, 0x00,           // mov edx, 1
            0xFF, 0x15, 0x4C, 0x00, 0x00, 0x00,     // call [lua_rotate]            (item, o, k)
            0x48, 0x89, 0xDF,                       // mov rdi, rbx
            0xBE, 0x02, 0x00, 0x00, 0x00,           // mov esi, 2
            0xBA, 0x01, 0x00, 0x00, 0x00,           // mov edx, 1
            0x31, 0xC9,                             // xor ecx, ecx
            0x45, 0x31, 0xC0,                       // xor r8d, r8d
            0xFF, 0x15, 0x24, 0x00, 0x00, 0x00,     // call [lua_callk]             (item(o, k), one result)
            0xB8, 0x01, 0x00, 0x00, 0x00,           // done: mov eax, 1
            0x5B,                                   // pop rbx
            0xC3,                                   // ret
        ];
        const int Items = 0x60, Table = 0x148;
        Span<byte> code = stackalloc byte[Table + 8 * imports.Length];
        code.Clear();
        membersBody.CopyTo(code);
        itemsBody.CopyTo(code[Items..]);
        for (int i = 0; i < imports.Length; i++)
        {
            IntPtr pFn = (IntPtr)getter;
            if (imports[i] is { } name && !NativeLibrary.TryGetExport(hLua, name, out pFn))
                return;
            BitConverter.TryWriteBytes(code[(Table + 8 * i)..], (long)pFn);
        }
        var p = (byte*)Place(code);
        if (p == null)
            return;
        members = (delegate* unmanaged<IntPtr, int>)p;
        items = (delegate* unmanaged<IntPtr, int>)(p + Items);
    }

    /// <summary>Copies the code into a page of its own that can run but not be written; null when the system refuses.</summary>
    private static void* Place(ReadOnlySpan<byte> code)
    {
        // The C library by its run-time name ("libc.so" alone is a linker script of the dev package).
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr hLibc) && !NativeLibrary.TryLoad("libc", out hLibc)
            || !NativeLibrary.TryGetExport(hLibc, "mmap", out IntPtr pMmap)
            || !NativeLibrary.TryGetExport(hLibc, "mprotect", out IntPtr pMprotect)
            || !NativeLibrary.TryGetExport(hLibc, "munmap", out IntPtr pMunmap))
            return null;
        var mmap = (delegate* unmanaged<void*, nuint, int, int, int, nint, void*>)pMmap;
        var mprotect = (delegate* unmanaged<void*, nuint, int, int>)pMprotect;
        var munmap = (delegate* unmanaged<void*, nuint, int>)pMunmap;
        const nuint Size = 4096;
        void* p = mmap(null, Size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (p == null || p == (void*)-1)
            return null;
        code.CopyTo(new Span<byte>(p, (int)Size));
        if (mprotect(p, Size, PROT_READ | PROT_EXEC) != 0)
        {
            munmap(p, Size);
            return null;
        }
        return p;
    }
}
