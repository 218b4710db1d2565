using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Desktop;

/// <summary>
/// The program's icon for the desktop's menus, as the icon theme lays it out
/// (<c>DIR/48x48/apps/com.quorvane.prismfall.png</c>, ...). Each size is drawn at that size, so small ones stay sharp.
/// The package is made with it: <c>Prismfall --write-icons DIR</c>, which also writes <c>DIR/prismfall.ico</c>,
/// the icon the Windows program carries.
/// </summary>
internal static class DesktopIcons
{
    public const string Option = "--write-icons";

    /// <summary>The game's id on the Linux desktop: its desktop entry, software-centre entry and icon are named after it.</summary>
    public const string AppId = "com.quorvane.prismfall";

    /// <summary>The name the desktop entry gives as its icon (the id, as software centres ask).</summary>
    public const string Name = AppId;

    /// <summary>The Windows icon file, written beside the icon theme's folders.</summary>
    public const string WindowsFile = "prismfall.ico";

    /// <summary>The usual sizes of the hicolor theme.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes Windows picks from (the 100 % to 250 % scales of its small and large icons).</summary>
    public static readonly int[] WindowsSizes = [16, 20, 24, 32, 40, 48, 64, 256];

    /// <summary>Writes every size under the folder; a folder that cannot be written stops the run with one line.</summary>
    public static void Write(string folder)
    {
        foreach (var size in Sizes)
        {
            var icon = SceneryArt.AppIcon(size);
            Save(Path.Combine(folder, $"{size}x{size}", "apps", Name + ".png"), Png.EncodeRgba(icon.Width, icon.Height, icon.Pixels));
        }
        Save(Path.Combine(folder, WindowsFile), WindowsIcon.Encode(WindowsSizes.Select(SceneryArt.AppIcon).ToArray()));
    }

    private static void Save(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"option {Option}: cannot write '{path}': {e.Message}");
        }
    }
}
