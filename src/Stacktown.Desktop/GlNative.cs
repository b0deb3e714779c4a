using System.Runtime.InteropServices;

namespace Stacktown.Desktop;

/// <summary>
/// The few OpenGL 1.x calls the window library does not wrap (the renderer's name, the stencil test, flush), taken
/// straight from the system's OpenGL library. Call them only while the window's context is current.
/// </summary>
internal static unsafe class GlNative
{
    public const uint StencilTest = 0x0B90;
    public const uint StencilBufferBit = 0x00000400;
    public const uint Equal = 0x0202;
    public const uint Keep = 0x1E00;
    public const uint Incr = 0x1E02;
    private const uint RendererName = 0x1F01;
    private const uint Renderbuffer = 0x8D41;
    private const uint Depth24Stencil8 = 0x88F0;

    private static readonly nint library = Load();

    // Later calls are not always exported by the library itself: the window system hands them out.
    private static readonly delegate* unmanaged<byte*, nint> glxProc = (delegate* unmanaged<byte*, nint>)Export("glXGetProcAddressARB");
    private static readonly delegate* unmanaged<byte*, nint> wglProc = (delegate* unmanaged<byte*, nint>)Export("wglGetProcAddress");
    private static readonly delegate* unmanaged<uint, byte*> getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
    private static readonly delegate* unmanaged<uint, void> enable = (delegate* unmanaged<uint, void>)Export("glEnable");
    private static readonly delegate* unmanaged<uint, void> disable = (delegate* unmanaged<uint, void>)Export("glDisable");
    private static readonly delegate* unmanaged<uint, int, uint, void> stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Export("glStencilFunc");
    private static readonly delegate* unmanaged<uint, uint, uint, void> stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Export("glStencilOp");
    private static readonly delegate* unmanaged<int, void> clearStencil = (delegate* unmanaged<int, void>)Export("glClearStencil");
    private static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Proc("glRenderbufferStorage");

    /// <summary>Whether the stencil calls were found.</summary>
    public static bool HasStencil => enable != null && disable != null && stencilFunc != null && stencilOp != null && clearStencil != null && clear != null;

    /// <summary>The OpenGL renderer's name, or "" when it cannot be asked.</summary>
    public static string Renderer()
    {
        if (getString == null)
        {
            return "";
        }

        // The text belongs to the driver, so it is copied into a managed string and not freed
        // here.
        var text = getString(RendererName);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>Hands what was submitted so far to the renderer without waiting for it; nothing when the call is missing.</summary>
    public static void Flush()
    {
        if (flush != null)
        {
            flush();
        }
    }

    public static void Enable(uint cap) => enable(cap);

    public static void Disable(uint cap) => disable(cap);

    public static void StencilFunc(uint func, int reference, uint mask) => stencilFunc(func, reference, mask);

    public static void StencilOp(uint fail, uint depthFail, uint pass) => stencilOp(fail, depthFail, pass);

    public static void ClearStencil()
    {
        // This sets the value that clear then writes. It has to be 0, because the shadow pass
        // draws where the stencil equals 0.
        clearStencil(0);
        clear(StencilBufferBit);
    }

    /// <summary>A depth and stencil buffer for an off-screen image of the given size; 0 when the calls are missing.</summary>
    public static uint CreateDepthStencilBuffer(int width, int height)
    {
        if (genRenderbuffers == null || bindRenderbuffer == null || renderbufferStorage == null)
        {
            return 0;
        }

        uint id;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    private static nint Proc(string name)
    {
        var proc = Export(name);
        if (proc != 0)
        {
            return proc;
        }

        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes)
        {
            return glxProc != null ? glxProc(text) : wglProc != null ? wglProc(text) : 0;
        }
    }

    private static nint Load()
    {
        // Names are tried in order and the first that loads wins; if none does, 0 makes each
        // Export return 0.
        var candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in candidates)
        {
            if (NativeLibrary.TryLoad(name, out var lib))
            {
                return lib;
            }
        }

        return 0;
    }

    private static nint Export(string name) => library != 0 && NativeLibrary.TryGetExport(library, name, out var proc) ? proc : 0;
}
