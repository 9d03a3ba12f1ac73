/*
 * Holds an X connection open for as long as the screen saver should stay suspended. TryBlock opens
 * it and sends the suspend request, reporting failure through its result and a reason text;
 * Unblock reverses the request and disconnects. Both work on one shared display handle, where zero
 * means no connection is held.
 */
using System.Runtime.InteropServices;
using Bladeholm.Engine.Platform;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// Holds off the X server's screen saver and display power saving (blanking) with the screen saver
/// extension's suspend call, on a display connection of its own. The X server ends the suspension by
/// itself if the game dies, since it belongs to that connection.
/// </summary>
public sealed class X11ScreenSaverBlocker : IScreenSaverBlocker
{
    private IntPtr _display;

    public string Name => "X11 screen saver suspend";

    public bool TryBlock(out string why)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display (DISPLAY is not set)";
            return false;
        }

        try
        {
            // A null name makes Xlib read DISPLAY itself, the variable checked above.
            _display = X11.XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero)
            {
                why = "the X display could not be opened";
                return false;
            }

            // Zero means the extension is absent. This is also the first call into libXss, so a
            // missing library throws here with the display already open, which is why the catch
            // below closes it.
            if (X11.XScreenSaverQueryExtension(_display, out _, out _) == 0)
            {
                Close();
                why = "the X server has no screen saver extension";
                return false;
            }

            X11.XScreenSaverSuspend(_display, 1);
            // Xlib buffers requests, and nothing later on this connection would push the suspend
            // out, so it is flushed at once.
            X11.XFlush(_display);
            why = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Close();
            why = $"the X libraries are missing ({e.Message})";
            return false;
        }
    }

    public void Unblock()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        X11.XScreenSaverSuspend(_display, 0);
        X11.XFlush(_display);
        Close();
    }

    private void Close()
    {
        // The check lets the catch call this even when XOpenDisplay itself threw. Zeroing the
        // handle afterwards makes a repeated Unblock do nothing instead of closing a freed
        // display.
        if (_display != IntPtr.Zero)
        {
            X11.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        private const string Xss = "libXss.so.1";

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport(Lib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XFlush(IntPtr display);



        [DllImport(Xss)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

        [DllImport(Xss)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern void XScreenSaverSuspend(IntPtr display, int suspend);


    }
}
