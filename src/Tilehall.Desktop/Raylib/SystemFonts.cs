namespace Tilehall.Desktop.Raylib;

/// <summary>
/// TrueType fonts of the machine that text falls back to when a game names no font: a Latin font (DejaVu Sans,
/// Noto Sans, Liberation Sans) and, for the characters it lacks, a CJK font if one is installed.
/// </summary>
internal static class SystemFonts
{
    private static readonly string[] Roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts")];

    private static readonly string[] Primary = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf"];

    private static readonly string[] Cjk = ["NotoSansCJK-Regular.ttc", "NotoSansSC-Regular.otf", "NotoSansCJKsc-Regular.otf", "wqy-microhei.ttc", "wqy-zenhei.ttc", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf"];

    public static string? FindPrimary() => Find(Primary);

    public static string? FindCjk() => Find(Cjk);

    private static string? Find(string[] names)
    {
        foreach (var name in names)
        {
            foreach (var root in Roots)
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    foreach (var file in Directory.EnumerateFiles(root, name, SearchOption.AllDirectories)) return file;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // An unreadable font folder is skipped like a missing one.
                }
            }
        }
        return null;
    }
}
