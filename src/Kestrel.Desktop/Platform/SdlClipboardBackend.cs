/*
 * Reads and writes clipboard text through native SDL calls, copying SDL's buffer into a managed
 * string before freeing it. The static constructor registers Resolve for the whole assembly, so
 * the SDL imports in SdlMouseButtons go through it too. That class calls EnsureResolver before its
 * first import for this reason.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Kestrel.Engine;

namespace Kestrel.Desktop.Platform;

/// <summary>The system clipboard through the SDL library the window already runs on.</summary>
public sealed partial class SdlClipboardBackend : IClipboardBackend
{
    private const string Sdl = "SDL2";

    /// <summary>
    /// An explicit static constructor runs before the first static member access, so calling the
    /// empty EnsureResolver is enough to trigger it. A second registration for this assembly would
    /// throw.
    /// </summary>
    static SdlClipboardBackend() => NativeLibrary.SetDllImportResolver(typeof(SdlClipboardBackend).Assembly, Resolve);

    /// <summary>Makes sure the SDL library resolves (the resolver is the assembly's one, set once here).</summary>
    internal static void EnsureResolver()
    {
    }

    public string Text
    {
        get
        {
            if (SDL_HasClipboardText() == 0)
            {
                return string.Empty;
            }

            nint p = SDL_GetClipboardText();
            if (p == 0)
            {
                return string.Empty;
            }

            try
            {
                return Marshal.PtrToStringUTF8(p) ?? string.Empty;
            }
            finally
            {
                // SDL allocated this buffer, so SDL must free it, even if the decoding throws.
                SDL_free(p);
            }
        }

        set => _ = SDL_SetClipboardText(value ?? string.Empty);
    }

    // the library is shipped under its platform's file name, not the import name
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (!string.Equals(name, Sdl, StringComparison.Ordinal))
        {
            // Zero passes other library names on to the runtime's default search.
            return 0;
        }

        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var c in candidates)
        {
            // A failed TryLoad returns false, so Linux goes on from libSDL2-2.0.so.0 to
            // libSDL2.so.
            if (NativeLibrary.TryLoad(c, assembly, path, out nint handle))
            {
                return handle;
            }
        }

        return 0;
    }

    [LibraryImport(Sdl)]
    private static partial int SDL_HasClipboardText();

    [LibraryImport(Sdl)]
    private static partial nint SDL_GetClipboardText();

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Sdl)]
    private static partial void SDL_free(nint memory);
}
