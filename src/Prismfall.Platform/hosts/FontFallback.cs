/*
 * Answers which font file can draw a given character by calling the system's fontconfig library
 * through function pointers. FileFor is the way in: it looks in a cache, has Ready load and bind
 * the library on first need, then has Ask build a query and walk the sorted candidates, testing
 * each with Usable. The binding, the configuration and the cache are static and last as long as
 * the process. Nothing here locks, so calls must not overlap. Failure at any stage comes out as
 * null rather than an exception, and that null is cached too.
 */
using System.Runtime.InteropServices;

namespace Prismfall.Platform;

/// <summary>
/// Finds a font file on this system for a character the game's own font lacks, through the system's font
/// configuration (libfontconfig, asked in-process: no program to start or output to parse, the same answer the
/// desktop's other programs get). Only outline fonts in a file raylib can read (TrueType, OpenType, collections);
/// never a colour-bitmap font, which it would draw blank. Null when none has it, or there is no fontconfig.
/// </summary>
internal static unsafe class FontFallback
{
    /// <summary>
    /// Set before loading starts, so a failed load is neither retried nor logged again; config then
    /// stays 0, which is how later calls learn of the failure.
    /// </summary>
    private static bool tried;
    private static nint config;
    private static readonly Dictionary<int, string?> found = new();

    /// <summary>
    /// These stay null until Ready has found all the exports, so call them only after it returns
    /// true. The signatures must match the C ones: pointers and handles as nint, FcBool as int, a
    /// character as uint.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint> initLoad;
    private static delegate* unmanaged[Cdecl]<nint> patternCreate;
    private static delegate* unmanaged[Cdecl]<nint, void> patternDestroy;
    private static delegate* unmanaged[Cdecl]<nint> charSetCreate;
    private static delegate* unmanaged[Cdecl]<nint, uint, int> charSetAddChar;
    private static delegate* unmanaged[Cdecl]<nint, uint, int> charSetHasChar;
    private static delegate* unmanaged[Cdecl]<nint, void> charSetDestroy;
    private static delegate* unmanaged[Cdecl]<nint, byte*, nint, int> patternAddCharSet;
    private static delegate* unmanaged[Cdecl]<nint, byte*, int, int> patternAddBool;
    private static delegate* unmanaged[Cdecl]<nint, byte*, byte*, int> patternAddString;
    private static delegate* unmanaged[Cdecl]<nint, nint, int, int> configSubstitute;
    private static delegate* unmanaged[Cdecl]<nint, void> defaultSubstitute;
    private static delegate* unmanaged[Cdecl]<nint, nint, int, nint, int*, FontSet*> fontSort;
    private static delegate* unmanaged[Cdecl]<FontSet*, void> fontSetDestroy;
    private static delegate* unmanaged[Cdecl]<nint, byte*, int, byte**, int> getString;
    private static delegate* unmanaged[Cdecl]<nint, byte*, int, nint*, int> getCharSet;
    private static delegate* unmanaged[Cdecl]<nint, byte*, int, int*, int> getBool;

    /// <summary>
    /// Mirrors fontconfig's FcFontSet, which is read in place through a pointer, so field order and
    /// types must not change. Count is the number of entries in use, Size the number allocated.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count, Size;
        public nint* Fonts;
    }

    /// <summary>A font file that draws the character, or null; asked of fontconfig once per character.</summary>
    public static string? FileFor(int codepoint)
    {
        if (found.TryGetValue(codepoint, out var known)) return known;
        var file = Ready() ? Ask(codepoint) : null;
        // Null is stored as well, so a character without a font costs one search; a font installed
        // later is not noticed for it.
        found[codepoint] = file;
        return file;
    }

    private static bool Ready()
    {
        if (tried) return config != 0;
        tried = true;
        // The versioned name comes first because the plain one is often present only with
        // development packages. The handle is never released, as the bound pointers lead into the
        // library.
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out var lib) && !NativeLibrary.TryLoad("libfontconfig", out lib))
        {
            Log.Info("font: no fontconfig here: characters the game's font lacks are drawn as boxes");
            return false;
        }
        nint F(string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
        // The order is a contract with the numbered casts below: inserting a name in the middle
        // shifts each later index and binds pointers to the wrong functions.
        nint[] all =
        [
            F("FcInitLoadConfigAndFonts"), F("FcPatternCreate"), F("FcPatternDestroy"), F("FcCharSetCreate"), F("FcCharSetAddChar"),
            F("FcCharSetHasChar"), F("FcCharSetDestroy"), F("FcPatternAddCharSet"), F("FcPatternAddBool"), F("FcPatternAddString"),
            F("FcConfigSubstitute"), F("FcDefaultSubstitute"), F("FcFontSort"), F("FcFontSetDestroy"), F("FcPatternGetString"),
            F("FcPatternGetCharSet"), F("FcPatternGetBool"),
        ];
        if (Array.IndexOf(all, (nint)0) >= 0)
        {
            Log.Info("font: this fontconfig lacks a function the game asks for: characters the game's font lacks are drawn as boxes");
            return false;
        }
        initLoad = (delegate* unmanaged[Cdecl]<nint>)all[0];
        patternCreate = (delegate* unmanaged[Cdecl]<nint>)all[1];
        patternDestroy = (delegate* unmanaged[Cdecl]<nint, void>)all[2];
        charSetCreate = (delegate* unmanaged[Cdecl]<nint>)all[3];
        charSetAddChar = (delegate* unmanaged[Cdecl]<nint, uint, int>)all[4];
        charSetHasChar = (delegate* unmanaged[Cdecl]<nint, uint, int>)all[5];
        charSetDestroy = (delegate* unmanaged[Cdecl]<nint, void>)all[6];
        patternAddCharSet = (delegate* unmanaged[Cdecl]<nint, byte*, nint, int>)all[7];
        patternAddBool = (delegate* unmanaged[Cdecl]<nint, byte*, int, int>)all[8];
        patternAddString = (delegate* unmanaged[Cdecl]<nint, byte*, byte*, int>)all[9];
        configSubstitute = (delegate* unmanaged[Cdecl]<nint, nint, int, int>)all[10];
        defaultSubstitute = (delegate* unmanaged[Cdecl]<nint, void>)all[11];
        fontSort = (delegate* unmanaged[Cdecl]<nint, nint, int, nint, int*, FontSet*>)all[12];
        fontSetDestroy = (delegate* unmanaged[Cdecl]<FontSet*, void>)all[13];
        getString = (delegate* unmanaged[Cdecl]<nint, byte*, int, byte**, int>)all[14];
        getCharSet = (delegate* unmanaged[Cdecl]<nint, byte*, int, nint*, int>)all[15];
        getBool = (delegate* unmanaged[Cdecl]<nint, byte*, int, int*, int>)all[16];
        config = initLoad();
        if (config == 0) Log.Info("font: fontconfig has no configuration: characters the game's font lacks are drawn as boxes");
        return config != 0;
    }

    // The closest sans-serif outline font whose character set holds the character, as fontconfig sorts them.
    private static string? Ask(int codepoint)
    {
        var pattern = patternCreate();
        var wanted = charSetCreate();
        // Starts as null so that the finally block can tell whether a sort result exists to be
        // freed.
        FontSet* fonts = null;
        try
        {
            charSetAddChar(wanted, (uint)codepoint);
            // The C functions read each name up to its zero byte, hence the explicit \0; fixed
            // supplies the pointers.
            fixed (byte* charset = "charset\0"u8, outline = "outline\0"u8, family = "family\0"u8, sans = "sans-serif\0"u8)
            {
                patternAddCharSet(pattern, charset, wanted);
                patternAddBool(pattern, outline, 1);
                patternAddString(pattern, family, sans);
            }
            // FcFontSort expects both substitutions first: the user's configuration rules (0 is
            // the kind for patterns), then defaults for whatever is still unset.
            configSubstitute(config, pattern, 0);
            defaultSubstitute(pattern);
            int result;
            // The first 0 turns trimming off, so fonts adding no new coverage stay in the list;
            // one of them may be the fallback when an earlier font is refused by Usable.
            fonts = fontSort(config, pattern, 0, 0, &result);
            if (fonts == null) return null;
            // Sorting is by closeness, not a promise that the character is covered, so each font
            // is checked. If the first lacks the character and the second is a colour font, the
            // third is returned if it passes.
            for (var i = 0; i < fonts->Count; i++)
                if (Usable(fonts->Fonts[i], codepoint) is { } file) return file;
            return null;
        }
        finally
        {
            // Usable has already copied the path into a managed string, so freeing the set here
            // does not invalidate the result. The pattern holds its own reference to the character
            // set, so both are released.
            if (fonts != null) fontSetDestroy(fonts);
            charSetDestroy(wanted);
            patternDestroy(pattern);
        }
    }

    private static string? Usable(nint font, int codepoint)
    {
        fixed (byte* charset = "charset\0"u8, outline = "outline\0"u8, color = "color\0"u8, fileKey = "file\0"u8)
        {
            nint has;
            // The two results read in opposite senses: getCharSet gives 0 for a match,
            // charSetHasChar gives 0 for no. The set belongs to the font and must not be destroyed
            // here.
            if (getCharSet(font, charset, 0, &has) != 0 || charSetHasChar(has, (uint)codepoint) == 0) return null;
            int b;
            // Only an explicit false rejects the font; one without this property passes, and
            // likewise for colour below.
            if (getBool(font, outline, 0, &b) == 0 && b == 0) return null;
            if (getBool(font, color, 0, &b) == 0 && b != 0) return null;
            byte* path;
            if (getString(font, fileKey, 0, &path) != 0 || path == null) return null;
            var file = Marshal.PtrToStringUTF8((nint)path);
            if (file == null) return null;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            // The extension was lowered, so "A.TTF" passes while "a.pfb" does not. The existence
            // test applies to all three extensions, since the or-pattern is evaluated as a whole
            // before &&.
            return ext is ".ttf" or ".otf" or ".ttc" && File.Exists(file) ? file : null;
        }
    }
}
