using Quarn.Engine.Assets;

namespace Quarn.Engine.Tests.UI;

/// <summary>
/// The installed CJK font the text tests measure with (no font files live in the repository;
/// scripts/ensure-deps.sh installs this one).
/// </summary>
internal static class TestFont
{
    public const string Path = "/usr/share/fonts/truetype/arphic-gbsn00lp/gbsn00lp.ttf";
    public const string MissingReason = "the CJK test font " + Path + " is not installed (scripts/ensure-deps.sh installs fonts-arphic-gbsn00lp)";

    private static byte[]? _bytes;

    public static byte[] Bytes => _bytes ??= File.ReadAllBytes(Path);

    /// <summary>A fresh font object, so atlas counts start from zero.</summary>
    public static Font Create(int maxAtlasSize = 4096) => new(Bytes, "gbsn00lp") { MaxAtlasSize = maxAtlasSize };
}
