using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop.Platform;

/// <summary>One press or release of a mouse button, where it happened in window pixels.</summary>
public readonly record struct MouseButtonEvent(int Button, bool Down, int X, int Y);

/// <summary>
/// Every mouse-button press and release the window receives, in order, kept until the next frame reads them.
/// Polling the button state once a frame misses a quick click whose press and release both land between two
/// polls; SDL's event watch sees each of them as it is queued.
/// </summary>
public static unsafe partial class SdlMouseButtons
{
    public const int Left = 1;
    public const int Middle = 2;
    public const int Right = 3;

    private const string Sdl = "SDL2";
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;

    private static readonly ConcurrentQueue<MouseButtonEvent> s_events = new();
    private static int s_installed;
    private static uint s_window;

    /// <summary>True once the watch runs; without it the window falls back to polling the buttons.</summary>
    public static bool Installed => Volatile.Read(ref s_installed) == 1;

    /// <summary>Starts watching the events of the window with this native handle (once; later calls do nothing).</summary>
    public static bool Install(nint windowHandle)
    {
        if (Interlocked.CompareExchange(ref s_installed, 1, 0) != 0)
        {
            return true;
        }

        try
        {
            SdlClipboardBackend.EnsureResolver();
            Volatile.Write(ref s_window, windowHandle == 0 ? 0u : SDL_GetWindowID(windowHandle));
            SDL_AddEventWatch(&Watch, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref s_installed, 0);
            return false;
        }
    }

    /// <summary>Takes the next press or release queued since the last call.</summary>
    public static bool TryTake(out MouseButtonEvent e) => s_events.TryDequeue(out e);

    /// <summary>
    /// Queues a press or release on SDL's event queue as the system would, so the watch and the game see it as a
    /// real click (scripts and tests use it to click at a window pixel).
    /// </summary>
    public static void Push(int button, bool down, int x, int y)
    {
        var e = new SdlMouseButtonEvent
        {
            Type = down ? MouseButtonDown : MouseButtonUp,
            WindowId = Volatile.Read(ref s_window),
            Button = (byte)button,
            State = (byte)(down ? 1 : 0),
            Clicks = 1,
            X = x,
            Y = y,
        };
        SdlEvent buffer = default;
        Unsafe.As<SdlEvent, SdlMouseButtonEvent>(ref buffer) = e;
        _ = SDL_PushEvent(&buffer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(nint userData, SdlEvent* e)
    {
        var m = (SdlMouseButtonEvent*)e;
        uint window = Volatile.Read(ref s_window);
        if (m->Type is MouseButtonDown or MouseButtonUp && (window == 0 || m->WindowId == window))
        {
            s_events.Enqueue(new MouseButtonEvent(m->Button, m->Type == MouseButtonDown, m->X, m->Y));
        }

        return 1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlMouseButtonEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public uint Which;
        public byte Button;
        public byte State;
        public byte Clicks;
        public byte Padding;
        public int X;
        public int Y;
    }

    // SDL_Event is a 56-byte union
    [StructLayout(LayoutKind.Sequential, Size = 56)]
    private struct SdlEvent
    {
        public uint Type;
    }

    [LibraryImport(Sdl)]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<nint, SdlEvent*, int> filter, nint userData);

    [LibraryImport(Sdl)]
    private static partial int SDL_PushEvent(SdlEvent* e);

    [LibraryImport(Sdl)]
    private static partial uint SDL_GetWindowID(nint window);
}
