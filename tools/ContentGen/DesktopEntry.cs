using System.Text;

namespace Tumble.ContentGen;

/// <summary>
/// What a desktop shows of the game outside its window: the application icon (the classic die, drawn as
/// its thumbnails are) at the sizes icon themes use, and a Linux desktop entry that names it.
/// </summary>
public static class DesktopEntry
{
    /// <summary>The sizes of the hicolor icon theme's usual folders (16x16 ... 256x256); the window uses one of them too.</summary>
    public static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];

    public static Raster Icon(int size) =>
        Thumbnails.Render(DiceTextures.Atlas(DieDesigns.Classic), DieShape.CornerRadius, size, samples: size < 64 ? 8 : 4);

    /// <summary>
    /// Exec names the executable as unpacked; the README's install lines write its full path in. The window
    /// class of a window titled "Tumble" is "Tumble", which ties the running window to this entry.
    /// </summary>
    public static byte[] File() => Encoding.UTF8.GetBytes("""
        [Desktop Entry]
        Type=Application
        Name=Tumble
        GenericName=Puzzle game
        Comment=Flick a die across the board to the goal
        Exec=Tumble
        Icon=tumble
        Terminal=false
        Categories=Game;LogicGame;
        StartupWMClass=Tumble

        """.ReplaceLineEndings("\n"));
}
