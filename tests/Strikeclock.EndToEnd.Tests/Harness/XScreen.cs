/*
 * Calls Xlib directly to photograph the whole screen, to ask a window to close and to move the
 * keyboard focus. Each public method opens its own connection to the named display and closes it
 * in a finally block, so no state is carried from one call to the next. A display that cannot be
 * opened ends in an InvalidOperationException. The event offsets and the image struct follow
 * Xlib's memory layout on 64-bit Linux and must keep matching it.
 */
using System.Runtime.InteropServices;
using Strikeclock.Engine;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>Reads what an X display shows (the whole root window) into an image, through Xlib.</summary>
public static unsafe class XScreen
{
    public static PixelImage Capture(string display)
    {
        var dpy = XOpenDisplay(display);
        // Checked before the try, so the finally block never closes a null connection.
        if (dpy == 0) throw new InvalidOperationException($"Display {display} cannot be opened.");
        try
        {
            int screen = XDefaultScreen(dpy);
            var root = XRootWindow(dpy, screen);
            int w = XDisplayWidth(dpy, screen), h = XDisplayHeight(dpy, screen);
            // All planes are requested, and ZPixmap delivers each pixel's bits together instead of
            // plane by plane. Xlib allocates the result, hence the XDestroyImage below, which
            // frees both the struct and its pixels.
            var img = XGetImage(dpy, root, 0, 0, (uint)w, (uint)h, ~0UL, 2 /* ZPixmap */);
            if (img == null) throw new InvalidOperationException("The screen could not be read.");
            try
            {
                // The loop reads one 32-bit value per pixel and would misread any other size.
                if (img->bits_per_pixel != 32) throw new InvalidOperationException($"Unsupported screen format: {img->bits_per_pixel} bits per pixel.");
                var rgba = new byte[w * h * 4];
                // Taking the shifts from the masks lets the copy follow the channel order the
                // display reports.
                int rs = Shift(img->red_mask), gs = Shift(img->green_mask), bs = Shift(img->blue_mask);
                for (int y = 0; y < h; y++)
                {
                    // Rows are found through bytes_per_line because Xlib may pad them beyond the
                    // width.
                    uint* row = (uint*)(img->data + y * img->bytes_per_line);
                    for (int x = 0; x < w; x++)
                    {
                        uint p = row[x];
                        int i = (y * w + x) * 4;
                        // Masking isolates the channel and the shift brings it down to a byte:
                        // 0x336699 with mask 0xFF0000 and shift 16 gives 0x33.
                        rgba[i] = (byte)((p & img->red_mask) >> rs);
                        rgba[i + 1] = (byte)((p & img->green_mask) >> gs);
                        rgba[i + 2] = (byte)((p & img->blue_mask) >> bs);
                        rgba[i + 3] = 255;
                    }
                }
                // The pixels now live in a managed array, so the image outlasts the Xlib memory
                // freed on the way out.
                return new PixelImage(w, h, rgba);
            }
            finally { XDestroyImage(img); }
        }
        finally { XCloseDisplay(dpy); }
    }

    /// <summary>Asks a window to close, as a window manager does when its close button is clicked (WM_DELETE_WINDOW).</summary>
    public static void RequestClose(string display, ulong window)
    {
        var dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"Display {display} cannot be opened.");
        try
        {
            // The final 0 makes the server create the atom if it does not exist yet.
            var protocols = XInternAtom(dpy, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            // An XEvent takes 24 longs, 192 bytes on 64-bit Linux. The offsets below are those of
            // XClientMessageEvent there, including the padding after the 4-byte type and format.
            var ev = stackalloc byte[192];
            // Stack memory may hold leftovers; clearing it leaves the unset fields, among them the
            // timestamp in data.l[1], at 0.
            new Span<byte>(ev, 192).Clear();
            *(int*)(ev + 0) = 33;                 // ClientMessage
            *(int*)(ev + 16) = 1;                 // send_event
            *(nint*)(ev + 24) = dpy;
            *(ulong*)(ev + 32) = window;
            *(ulong*)(ev + 40) = protocols;       // message_type
            *(int*)(ev + 48) = 32;                // format
            *(ulong*)(ev + 56) = delete;          // data.l[0]
            // With an empty event mask the message goes to the client that created the window. A
            // result of 0 means that Xlib could not encode the event; anything else does not say
            // that the window has closed.
            if (XSendEvent(dpy, window, 0, 0, ev) == 0) throw new InvalidOperationException("The close request could not be sent.");
            XFlush(dpy);
        }
        finally { XCloseDisplay(dpy); }
    }

    /// <summary>Gives the keyboard focus to a window, or to the root window when <paramref name="window"/> is null.</summary>
    public static void SetFocus(string display, ulong? window)
    {
        var dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"Display {display} cannot be opened.");
        try
        {
            // Window ids are unsigned longs in Xlib, so the root's nint is cast to match.
            var target = window ?? (ulong)XRootWindow(dpy, XDefaultScreen(dpy));
            // If the window later stops being viewable, the focus passes to its parent. The window
            // must be viewable when this is called, or the server answers with an error.
            XSetInputFocus(dpy, target, 2 /* RevertToParent */, 0 /* CurrentTime */);
            XFlush(dpy);
        }
        finally { XCloseDisplay(dpy); }
    }

    /// <summary>
    /// Counts the zero bits below the lowest set bit: 0xFF00 gives 8. An empty mask gives 0, as the
    /// first test ends the loop.
    /// </summary>
    private static int Shift(ulong mask)
    {
        int s = 0;
        while (mask != 0 && (mask & 1) == 0) { mask >>= 1; s++; }
        return s;
    }

    /// <summary>
    /// Mirrors the start of Xlib's XImage, so field order and types must stay as they are. The
    /// later fields can be left out because the struct is only read through Xlib's own pointer and
    /// never allocated here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public ulong red_mask, green_mask, blue_mask;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint dpy);
    [DllImport(X11)] private static extern int XDefaultScreen(nint dpy);
    [DllImport(X11)] private static extern nint XRootWindow(nint dpy, int screen);
    [DllImport(X11)] private static extern int XDisplayWidth(nint dpy, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(nint dpy, int screen);
    [DllImport(X11)] private static extern XImage* XGetImage(nint dpy, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern int XDestroyImage(XImage* image);
    [DllImport(X11)] private static extern ulong XInternAtom(nint dpy, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(nint dpy, ulong window, int propagate, long mask, byte* ev);
    [DllImport(X11)] private static extern int XFlush(nint dpy);
    [DllImport(X11)] private static extern int XSetInputFocus(nint dpy, ulong window, int revertTo, ulong time);
}
