"""What an X display shows, read straight from the X server (libX11 and libXtst through ctypes, no
other module): the top-level windows that are on the screen, the pixels of a screen area as the
screen shows them, and a click from outside through the XTEST extension, as a player's would be."""
import ctypes
import ctypes.util

_x11 = ctypes.CDLL(ctypes.util.find_library("X11") or "libX11.so.6")
_xtst = ctypes.CDLL(ctypes.util.find_library("Xtst") or "libXtst.so.6")

Window = ctypes.c_ulong
IS_VIEWABLE = 2
Z_PIXMAP = 2
ALL_PLANES = ctypes.c_ulong(0xFFFFFFFF)


class XWindowAttributes(ctypes.Structure):
    _fields_ = [
        ("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int),
        ("border_width", ctypes.c_int), ("depth", ctypes.c_int), ("visual", ctypes.c_void_p),
        ("root", Window), ("class_", ctypes.c_int), ("bit_gravity", ctypes.c_int),
        ("win_gravity", ctypes.c_int), ("backing_store", ctypes.c_int),
        ("backing_planes", ctypes.c_ulong), ("backing_pixel", ctypes.c_ulong),
        ("save_under", ctypes.c_int), ("colormap", ctypes.c_ulong), ("map_installed", ctypes.c_int),
        ("map_state", ctypes.c_int), ("all_event_masks", ctypes.c_long),
        ("your_event_mask", ctypes.c_long), ("do_not_propagate_mask", ctypes.c_long),
        ("override_redirect", ctypes.c_int), ("screen", ctypes.c_void_p),
    ]


class XImage(ctypes.Structure):
    # Only the leading fields are read; the rest of the structure (its functions) stays in Xlib's hands.
    _fields_ = [
        ("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
        ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int),
        ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
        ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int),
    ]


_ErrorHandler = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)
_x11.XOpenDisplay.restype = ctypes.c_void_p
_x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
_x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
_x11.XDefaultRootWindow.restype = Window
_x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
_x11.XQueryTree.argtypes = [ctypes.c_void_p, Window, ctypes.POINTER(Window), ctypes.POINTER(Window),
                            ctypes.POINTER(ctypes.POINTER(Window)), ctypes.POINTER(ctypes.c_uint)]
_x11.XGetWindowAttributes.argtypes = [ctypes.c_void_p, Window, ctypes.POINTER(XWindowAttributes)]
_x11.XGetImage.restype = ctypes.POINTER(XImage)
_x11.XGetImage.argtypes = [ctypes.c_void_p, Window, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint,
                           ctypes.c_ulong, ctypes.c_int]
_x11.XDestroyImage.argtypes = [ctypes.POINTER(XImage)]
_x11.XFree.argtypes = [ctypes.c_void_p]
_x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
_x11.XFlush.argtypes = [ctypes.c_void_p]
_x11.XSetErrorHandler.argtypes = [_ErrorHandler]
_x11.XDisplayWidth.argtypes = [ctypes.c_void_p, ctypes.c_int]
_x11.XDisplayHeight.argtypes = [ctypes.c_void_p, ctypes.c_int]
_xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
_xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]

# A window that goes away between two requests is an X error; Xlib's default handler would end this
# process, so errors are counted and the request that met one is taken as having found nothing.
_errors = [0]


@_ErrorHandler
def _on_error(_display, _event):
    _errors[0] += 1
    return 0


_x11.XSetErrorHandler(_on_error)


class Screen:
    def __init__(self, display):
        self.dpy = _x11.XOpenDisplay(display.encode())
        if not self.dpy:
            raise RuntimeError(f"cannot open display {display}")
        self.root = _x11.XDefaultRootWindow(self.dpy)
        self.width = _x11.XDisplayWidth(self.dpy, 0)
        self.height = _x11.XDisplayHeight(self.dpy, 0)

    def close(self):
        _x11.XCloseDisplay(self.dpy)

    def windows(self):
        """The top-level windows on the screen (mapped and viewable), as (x, y, width, height)."""
        root, parent = Window(), Window()
        children = ctypes.POINTER(Window)()
        count = ctypes.c_uint()
        _errors[0] = 0
        if not _x11.XQueryTree(self.dpy, self.root, ctypes.byref(root), ctypes.byref(parent),
                               ctypes.byref(children), ctypes.byref(count)):
            return []
        found = []
        for i in range(count.value):
            a = XWindowAttributes()
            if _x11.XGetWindowAttributes(self.dpy, children[i], ctypes.byref(a)) and _errors[0] == 0 \
                    and a.map_state == IS_VIEWABLE:
                found.append((a.x + a.border_width, a.y + a.border_width, a.width, a.height))
        if children:
            _x11.XFree(children)
        return found

    def grab(self, x, y, w, h):
        """The screen's pixels in the area (clipped to the screen), as (bytes, bytes a row, width, height)."""
        x0, y0 = max(0, x), max(0, y)
        x1, y1 = min(self.width, x + w), min(self.height, y + h)
        if x1 <= x0 or y1 <= y0:
            return None
        _errors[0] = 0
        image = _x11.XGetImage(self.dpy, self.root, x0, y0, x1 - x0, y1 - y0, ALL_PLANES, Z_PIXMAP)
        if not image or _errors[0]:
            return None
        i = image.contents
        if i.bits_per_pixel != 32:
            _x11.XDestroyImage(image)
            raise RuntimeError(f"a {i.bits_per_pixel}-bit screen; the probe reads 32-bit pixels")
        data = ctypes.string_at(i.data, i.bytes_per_line * i.height)
        shot = (data, i.bytes_per_line, i.width, i.height)
        _x11.XDestroyImage(image)
        return shot

    def click(self, x, y):
        """Moves the pointer to (x, y) of the screen and clicks the left button with no hold between down and up."""
        _xtst.XTestFakeMotionEvent(self.dpy, -1, x, y, 0)
        _xtst.XTestFakeButtonEvent(self.dpy, 1, 1, 0)
        _xtst.XTestFakeButtonEvent(self.dpy, 1, 0, 0)
        _x11.XFlush(self.dpy)


def blank(shot):
    """Whether every pixel of the grab has one colour (the top byte of a 24-bit pixel is not looked at)."""
    data, row, w, h = shot
    first = data[0:3]
    for y in range(0, h, 2):
        line = data[y * row:y * row + 4 * w]
        # A row is one colour when it equals its first pixel repeated.
        if line != (first + line[3:4]) * w and any(line[k:k + 3] != first for k in range(0, 4 * w, 4)):
            return False
    return True


def changed_share(a, b, step=6):
    """The share of pixels, sampled on a grid every `step` pixels, that differ between two grabs of one area."""
    da, row, w, h = a
    db = b[0]
    if b[2:] != a[2:]:
        return 1.0
    seen = differ = 0
    for y in range(0, h, step):
        base = y * row
        for x in range(0, 4 * w, 4 * step):
            seen += 1
            if da[base + x:base + x + 3] != db[base + x:base + x + 3]:
                differ += 1
    return differ / max(1, seen)
