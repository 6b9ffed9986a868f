using System.Runtime.InteropServices;

namespace Stonefox.Desktop.Platform;

/// <summary>
/// The program's own connection to the X server, opened before the window and closed only after it.
/// Raylib takes the whole process down when GLFW cannot make its window (no display, no GLX, an OpenGL
/// too old), so the checks happen here first. The connection stays open meanwhile: a connection that
/// closed before the window's opened would leave the server without clients, and a stock Xvfb resets
/// then, racing the window's own connection. It also hears every pointer press and release (XInput2 raw
/// events), which GLFW folds together when both fall between two frames.
/// </summary>
internal sealed unsafe class X11Display : IDisposable
{
    private IntPtr _d;
    private int _xiOpcode = -1;

    private X11Display(IntPtr d) => _d = d;

    /// <summary>
    /// Opens the display and checks it can carry the window; on Linux without Wayland only. Throws a
    /// <see cref="HostException"/> saying what is missing; null where there is nothing to ask.
    /// </summary>
    /// <param name="checkedBefore">
    /// Displays whose OpenGL passed the check in an earlier run (see <see cref="Identity"/>): the test
    /// context loads the GL driver, a tenth of a second of every start, to learn what rarely changes.
    /// </param>
    public static X11Display? OpenAndCheck(CheckedDisplays? checkedBefore = null)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new HostException("no display to open a window on (DISPLAY is not set); --headless runs without one");
        IntPtr d;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return null; // no Xlib to ask with: let GLFW try
        }
        if (d == IntPtr.Zero) throw new HostException($"cannot reach the display \"{name}\"; --headless runs without one");
        var x = new X11Display(d);
        try
        {
            if (!XQueryExtension(d, "GLX", out _, out _, out _))
                throw new HostException($"the display \"{name}\" has no OpenGL (its X server lacks the GLX extension); --headless runs without one");
            string what = x.Identity(name);
            if (checkedBefore?.Contains(what) != true)
            {
                if (x.CoreContextProblem() is { } gl) throw new HostException($"{gl}; --headless runs without a window");
                checkedBefore?.Add(what);
            }
        }
        catch
        {
            x.Dispose();
            throw;
        }
        return x;
    }

    /// <summary>The work area of the desktop (without panels) when the window manager publishes one.</summary>
    public (int X, int Y, int W, int H)? WorkArea()
    {
        IntPtr root = XDefaultRootWindow(_d);
        IntPtr atom = XInternAtom(_d, "_NET_WORKAREA", true);
        if (atom == IntPtr.Zero) return null;
        if (XGetWindowProperty(_d, root, atom, 0, 4, false, (IntPtr)6 /* XA_CARDINAL */, out _, out int format,
                out nuint count, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
            return null;
        try
        {
            if (format != 32 || count < 4) return null;
            var v = (nint*)data; // format-32 properties come back as longs
            return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally
        {
            _ = XFree(data);
        }
    }

    // ---- the window manager's states -------------------------------------------------------------

    /// <summary>Whether a window manager that follows the EWMH runs and handles fullscreen requests.</summary>
    public bool WindowManagerDoesFullscreen()
    {
        IntPtr root = XDefaultRootWindow(_d);
        IntPtr check = XInternAtom(_d, "_NET_SUPPORTING_WM_CHECK", true), supported = XInternAtom(_d, "_NET_SUPPORTED", true);
        IntPtr full = XInternAtom(_d, "_NET_WM_STATE_FULLSCREEN", true);
        if (check == IntPtr.Zero || supported == IntPtr.Zero || full == IntPtr.Zero) return false;
        // The check window names itself too: a stale property left by a window manager that died does not.
        if (Windows(root, check, 1) is not [var wm] || Windows(wm, check, 1) is not [var self] || self != wm) return false;
        return Windows(root, supported, 1024, type: 4 /* XA_ATOM */).Contains(full);
    }

    /// <summary>Whether the window manager has the window in the named state (_NET_WM_STATE_FULLSCREEN, ..._MAXIMIZED_VERT).</summary>
    public bool HasState(IntPtr window, string state)
    {
        IntPtr atom = XInternAtom(_d, state, true), prop = XInternAtom(_d, "_NET_WM_STATE", true);
        return atom != IntPtr.Zero && prop != IntPtr.Zero && Windows(window, prop, 64, type: 4 /* XA_ATOM */).Contains(atom);
    }

    /// <summary>Asks the window manager to add or remove a state of the window (the EWMH request; it decides).</summary>
    public void RequestState(IntPtr window, bool add, string state)
    {
        var ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        var m = (XClientMessageEvent*)ev;
        m->Type = 33; // ClientMessage
        m->SendEvent = 1;
        m->Display = _d;
        m->Window = window;
        m->MessageType = XInternAtom(_d, "_NET_WM_STATE", false);
        m->Format = 32;
        m->Data0 = add ? 1 : 0;
        m->Data1 = XInternAtom(_d, state, false);
        m->Data3 = 1; // asked for by an application
        const long SubstructureNotify = 1L << 19, SubstructureRedirect = 1L << 20;
        _ = XSendEvent(_d, XDefaultRootWindow(_d), false, (nint)(SubstructureNotify | SubstructureRedirect), ev);
        _ = XFlush(_d);
    }

    /// <summary>True once after the window manager changed the window's states, or the window moved or changed size.</summary>
    public bool TakeWindowChange()
    {
        ReadEvents();
        bool changed = _windowChanged;
        _windowChanged = false;
        return changed;
    }

    private IntPtr[] Windows(IntPtr w, IntPtr prop, int max, int type = 33 /* XA_WINDOW */)
    {
        if (XGetWindowProperty(_d, w, prop, 0, max, false, (IntPtr)type, out _, out int format, out nuint count, out _, out IntPtr data) != 0
            || data == IntPtr.Zero)
            return [];
        try
        {
            if (format != 32) return [];
            var result = new IntPtr[(int)count];
            for (int i = 0; i < result.Length; i++) result[i] = ((IntPtr*)data)[i];
            return result;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    /// <summary>Where the pointer is on the desktop, or null when the server does not say.</summary>
    public (int X, int Y)? Pointer()
    {
        IntPtr root = XDefaultRootWindow(_d);
        return XQueryPointer(_d, root, out _, out _, out int x, out int y, out _, out _, out _) ? (x, y) : null;
    }

    // ---- OpenGL ---------------------------------------------------------------------------------

    /// <summary>
    /// What decides whether this display makes a 3.3 context: the X server and its screen, the variables
    /// the GL libraries read, and the GL libraries and drivers installed (their sizes and times, and the
    /// driver folders', which change when a driver comes or goes). Any change makes the check run again.
    /// </summary>
    private string Identity(string name)
    {
        var sb = new System.Text.StringBuilder();
        int screen = XDefaultScreen(_d);
        sb.Append(name).Append('|').Append(Marshal.PtrToStringAnsi(XServerVendor(_d))).Append('|').Append(XVendorRelease(_d))
            .Append('|').Append(XDefaultDepth(_d, screen));
        foreach (var v in GlVariables) sb.Append('|').Append(v).Append('=').Append(Environment.GetEnvironmentVariable(v));
        foreach (var dir in LibraryFolders)
        {
            foreach (var file in GlFiles)
            {
                var f = new FileInfo(Path.Combine(dir, file));
                if (!f.Exists) continue;
                // The library itself, not the link that names it, which an upgrade may leave as it was.
                if (f.LinkTarget is not null && f.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target) f = target;
                sb.Append('|').Append(f.FullName).Append(':').Append(f.Length).Append(':').Append(f.LastWriteTimeUtc.Ticks);
            }
            var drivers = new DirectoryInfo(Path.Combine(dir, "dri"));
            if (drivers.Exists) sb.Append('|').Append(drivers.FullName).Append(':').Append(drivers.LastWriteTimeUtc.Ticks);
        }
        // One line of the file that keeps the displays checked.
        return sb.Replace('\n', ' ').Replace('\r', ' ').ToString();
    }

    private static readonly string[] GlVariables =
    [
        "MESA_GL_VERSION_OVERRIDE", "MESA_GLSL_VERSION_OVERRIDE", "MESA_LOADER_DRIVER_OVERRIDE", "LIBGL_ALWAYS_SOFTWARE",
        "LIBGL_ALWAYS_INDIRECT", "LIBGL_DRIVERS_PATH", "GALLIUM_DRIVER", "__GLX_VENDOR_LIBRARY_NAME", "__GLX_FORCE_VENDOR_LIBRARY_0",
        "LD_LIBRARY_PATH", "LD_PRELOAD",
    ];

    private static readonly string[] LibraryFolders =
    [
        "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/usr/local/lib", "/lib/x86_64-linux-gnu",
    ];

    private static readonly string[] GlFiles = ["libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLX_nvidia.so.0", "libgallium_dri.so"];

    private static int _xError;

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr ev)
    {
        _xError = 1;
        return 0;
    }

    /// <summary>The window needs an OpenGL 3.3 core context; null when the display makes one.</summary>
    private string? CoreContextProblem()
    {
        try
        {
            int[] fbAttribs = [0x8011 /* RENDER_TYPE */, 1, 0x8010 /* DRAWABLE_TYPE */, 1, 5 /* DOUBLEBUFFER */, 1, 0];
            IntPtr configs;
            int n;
            fixed (int* a = fbAttribs) configs = glXChooseFBConfig(_d, XDefaultScreen(_d), a, out n);
            if (configs == IntPtr.Zero || n == 0) return "the display offers no OpenGL framebuffer for a window";
            try
            {
                var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == null) return "the display's OpenGL cannot make a 3.3 context";
                int[] ctxAttribs = [0x2091, 3, 0x2092, 3, 0x9126, 1, 0];
                _xError = 0;
                var old = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
                IntPtr ctx;
                fixed (int* a = ctxAttribs) ctx = create(_d, *(IntPtr*)configs, IntPtr.Zero, 1, a);
                _ = XSync(_d, false);
                XSetErrorHandler(old);
                if (ctx == IntPtr.Zero || _xError != 0)
                    return $"OpenGL 3.3 is needed and the display offers only {GlVersionNote()}";
                glXDestroyContext(_d, ctx);
                return null;
            }
            finally
            {
                _ = XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no libGL to ask: GLFW will say
        }
    }

    private static string GlVersionNote() =>
        Environment.GetEnvironmentVariable("MESA_GL_VERSION_OVERRIDE") is { Length: > 0 } v ? $"OpenGL {v}" : "an older OpenGL";

    // ---- pointer presses --------------------------------------------------------------------------

    /// <summary>Asks for every press and release of the pointer's buttons and of touches; false when XInput2 is missing.</summary>
    public bool ListenToPresses()
    {
        try
        {
            if (!XQueryExtension(_d, "XInputExtension", out int opcode, out _, out _)) return false;
            int major = 2, minor = 2;
            if (XIQueryVersion(_d, ref major, ref minor) != 0) return false;
            var mask = stackalloc byte[4];
            // XI_RawButtonPress 15, XI_RawButtonRelease 16, XI_RawTouchBegin 22, XI_RawTouchEnd 24.
            mask[1] = (1 << 7); mask[2] = 1 | (1 << 6); mask[3] = 1 << 0;
            var em = new XIEventMask { DeviceId = 1 /* all master devices */, MaskLen = 4, Mask = mask };
            if (XISelectEvents(_d, XDefaultRootWindow(_d), &em, 1) != 0) return false;
            _ = XFlush(_d);
            _xiOpcode = opcode;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Presses and releases of the primary button (or of a touch) since the last call.</summary>
    public (int Presses, int Releases) DrainPresses()
    {
        ReadEvents();
        var r = (_presses, _releases);
        (_presses, _releases) = (0, 0);
        return r;
    }

    // ---- the window's events, for a loop that sleeps between them ---------------------------------

    private int _wakeFd = -1;
    private int _presses, _releases;
    private bool _exposed, _windowChanged;

    /// <summary>
    /// The top-level window this process made (GLFW marks it with _NET_WM_PID), found before a window manager
    /// reparents it, or after; zero when there is none. Raylib hands out GLFW's handle, not the X window.
    /// </summary>
    public IntPtr OwnWindow()
    {
        IntPtr pidAtom = XInternAtom(_d, "_NET_WM_PID", true);
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        int pid = Environment.ProcessId;
        return Find(XDefaultRootWindow(_d), 0);

        IntPtr Find(IntPtr w, int depth)
        {
            if (depth > 0 && CardinalOf(w, pidAtom) == pid) return w;
            if (depth >= 3 || XQueryTree(_d, w, out _, out _, out IntPtr children, out uint n) == 0) return IntPtr.Zero;
            try
            {
                for (uint i = 0; i < n; i++)
                    if (Find(((IntPtr*)children)[i], depth + 1) is var found && found != IntPtr.Zero) return found;
                return IntPtr.Zero;
            }
            finally
            {
                if (children != IntPtr.Zero) _ = XFree(children);
            }
        }
    }

    private long? CardinalOf(IntPtr w, IntPtr atom)
    {
        if (XGetWindowProperty(_d, w, atom, 0, 1, false, (IntPtr)6 /* XA_CARDINAL */, out _, out int format,
                out nuint count, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
            return null;
        try
        {
            return format == 32 && count >= 1 ? *(nint*)data : null;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>
    /// Hears the game window's own events on this connection too (exposes, size and place, focus, keys, the pointer
    /// passing over), so the loop can sleep until one comes. Each X client selects events on a window for itself,
    /// so this takes nothing away from the window's own connection.
    /// </summary>
    public void WatchWindow(IntPtr window)
    {
        if (window == IntPtr.Zero) return;
        const long mask = (1L << 0) | (1L << 1) | (1L << 4) | (1L << 5) | (1L << 6) | (1L << 15) | (1L << 17) | (1L << 21) | (1L << 22);
        _ = XSelectInput(_d, window, (nint)mask); // KeyPress/Release, Enter/Leave, Motion, Exposure, StructureNotify, FocusChange, PropertyChange
        _ = XFlush(_d);
        if (_wakeFd < 0)
        {
            try
            {
                _wakeFd = eventfd(0, 0x800 | 0x80000); // EFD_NONBLOCK | EFD_CLOEXEC
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _wakeFd = -1;
            }
        }
    }

    /// <summary>
    /// Sleeps until the window or the pointer has news, <see cref="Wake"/> is called, or the time is up. True when
    /// the picture must be drawn again (the window was exposed, resized or mapped).
    /// </summary>
    public bool WaitForEvents(TimeSpan timeout)
    {
        ReadEvents();
        if (!_exposed && XPending(_d) == 0)
        {
            var fds = stackalloc PollFd[2];
            fds[0] = new PollFd { Fd = XConnectionNumber(_d), Events = 1 /* POLLIN */ };
            int n = 1;
            if (_wakeFd >= 0) fds[n++] = new PollFd { Fd = _wakeFd, Events = 1 };
            _ = poll(fds, (nuint)n, (int)timeout.TotalMilliseconds);
            if (_wakeFd >= 0 && (fds[1].Revents & 1) != 0)
            {
                ulong count;
                _ = read(_wakeFd, &count, 8);
            }
            ReadEvents();
        }
        bool exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>Cuts a <see cref="WaitForEvents"/> short; safe from any thread.</summary>
    public void Wake()
    {
        int fd = Volatile.Read(ref _wakeFd);
        if (fd < 0) return;
        ulong one = 1;
        _ = write(fd, &one, 8);
    }

    private void ReadEvents()
    {
        if (_d == IntPtr.Zero) return;
        var ev = stackalloc byte[192];
        while (XPending(_d) > 0)
        {
            _ = XNextEvent(_d, ev);
            int type = *(int*)ev;
            // Expose 12, ConfigureNotify 22, MapNotify 19: the window's contents may be gone or of another size.
            if (type is 12 or 19 or 22) _exposed = true;
            // ConfigureNotify 22, PropertyNotify 28 (the window manager's states among them).
            if (type is 22 or 28) _windowChanged = true;
            if (_xiOpcode < 0) continue;
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != 35 /* GenericEvent */ || cookie->Extension != _xiOpcode) continue;
            if (!XGetEventData(_d, cookie)) continue;
            int detail = *(int*)((byte*)cookie->Data + 56);
            switch (cookie->EvType)
            {
                case 15 when detail == 1: _presses++; break;
                case 16 when detail == 1: _releases++; break;
                case 22: _presses++; break;
                case 24: _releases++; break;
            }
            XFreeEventData(_d, cookie);
        }
    }

    public void Dispose()
    {
        if (_wakeFd >= 0)
        {
            _ = close(_wakeFd);
            _wakeFd = -1;
        }
        if (_d == IntPtr.Zero) return;
        _ = XCloseDisplay(_d);
        _d = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6", GL = "libGL.so.1";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr d, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr d);
    [DllImport(X11)] private static extern int XDefaultDepth(IntPtr d, int screen);
    [DllImport(X11)] private static extern IntPtr XServerVendor(IntPtr d);
    [DllImport(X11)] private static extern int XVendorRelease(IntPtr d);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr prop, nint offset, nint length, bool delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out nuint nitems, out nuint bytesAfter, out IntPtr data);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XSync(IntPtr d, bool discard);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr d);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, nint mask, byte* ev);
    [DllImport(X11)]
    private static extern bool XQueryPointer(IntPtr d, IntPtr w, out IntPtr root, out IntPtr child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);
    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint n);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr d, IntPtr w, nint mask);
    [DllImport("libc")] private static extern int poll(PollFd* fds, nuint n, int timeout);
    [DllImport("libc")] private static extern int eventfd(uint initval, int flags);
    [DllImport("libc")] private static extern nint read(int fd, void* buf, nuint count);
    [DllImport("libc")] private static extern nint write(int fd, void* buf, nuint count);
    [DllImport("libc")] private static extern int close(int fd);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, IntPtr win, XIEventMask* masks, int n);
    [DllImport(GL)] private static extern IntPtr glXChooseFBConfig(IntPtr d, int screen, int* attribs, out int n);
    [DllImport(GL)] private static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(GL)] private static extern void glXDestroyContext(IntPtr d, IntPtr ctx);
}
