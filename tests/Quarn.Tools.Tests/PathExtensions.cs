using Quarn.BundleTool;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Tools.Tests;

internal static class PathExtensions
{
    /// <summary>Makes the folder of a file path and gives the path back.</summary>
    public static string EnsureFolder(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
