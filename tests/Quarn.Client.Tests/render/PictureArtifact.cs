using Quarn.Engine.Assets;

namespace Quarn.Client.Tests.Render;

/// <summary>Writes a read-back picture as a PNG into the folder QUARN_TEST_ARTIFACTS names, when it names one.</summary>
public static class PictureArtifact
{
    public static void Write(Texture2D? picture, string fileName)
    {
        if (picture is null || Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), picture.EncodeToPNG());
    }
}
