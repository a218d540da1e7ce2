/*
 * Points Application.dataPath at a temporary folder, fills it with small files and checks what
 * ParticleTestTool lists, measures, writes and deletes there. The path is static state, so it is
 * saved before each test and put back afterwards.
 */
using System.Text;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The particle authoring helpers on a data folder of the test's own.</summary>
public sealed class ParticleTestToolTests : ClientStateTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _oldData = Application.dataPath;
    private readonly TempFolder _data = new();

    // The data folder's own path holds "mesh" and "atlas": only the effect groups' names may exclude them.
    private string Data => Path.Combine(_data.Path, "mesh_atlas_project");

    public ParticleTestToolTests()
    {
        Directory.CreateDirectory(Data);
        Application.dataPath = Data;
    }

    protected override void OnDispose()
    {
        // Restored before the folder is deleted, so the data path does not point at a folder that
        // is gone.
        Application.dataPath = _oldData;
        _data.Dispose();
    }

    private void MakeFile(string relative, int bytes)
    {
        var path = Path.Combine(Data, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
    }

    [Fact]
    public void TheEffectListNamesEachEffectFolderBelowResourcesWithSlashes()
    {
        // fire_b is made before fire_a, yet the list must come out sorted. Loose files must not be
        // listed as effects, nor may the folders under the atlas and fx_mesh groups.
        MakeFile("Resources/effect/fire/fire_b/a.prefab", 10);
        MakeFile("Resources/effect/fire/fire_a/tex/b.png", 20);
        MakeFile("Resources/effect/fire/loose.txt", 1);
        MakeFile("Resources/effect/water/splash/c.prefab", 5);
        MakeFile("Resources/effect/atlas/ui/d.png", 1);
        MakeFile("Resources/effect/fx_mesh/rock/e.obj", 1);
        MakeFile("Resources/effect/empty.txt", 1);
        // An older list already exists and must be replaced, not appended to.
        MakeFile("StreamingAssets/effInfoList.txt", 3);

        ParticleTestTool.CreateEffInfoList();

        string[] expected = ["effect/fire/fire_a", "effect/fire/fire_b", "effect/water/splash"];
        Assert.Equal(expected, ParticleTestTool.effPathArr);
        var written = File.ReadAllBytes(Path.Combine(Data, "StreamingAssets", "effInfoList.txt"));
        // Comparing bytes also rules out a byte order mark and carriage returns.
        Assert.Equal(Encoding.UTF8.GetBytes(string.Concat(expected.Select(p => p + "\n"))), written);
        Assert.True(Logs.Contains(Path.Combine(Data, "StreamingAssets") + Path.DirectorySeparatorChar));

        // Sizes add up through all subfolders: 10 + 20 + 1 + 5 + 1 + 1 + 1 = 39, of which fire
        // holds 10 + 20 + 1 = 31. A missing folder or an empty path counts as 0.
        Assert.Equal(39, ParticleTestTool.GetDirectoryLength(Path.Combine(Data, "Resources")));
        Assert.Equal(31, ParticleTestTool.GetDirectoryLength(Path.Combine(Data, "Resources", "effect", "fire")));
        Assert.Equal(0, ParticleTestTool.GetDirectoryLength(Path.Combine(Data, "nowhere")));
        Assert.Equal(0, ParticleTestTool.GetDirectoryLength(""));
    }

    [Fact]
    public void WithoutEffectsTheListIsEmptyAndTheSheetIsWrittenAndDeleted()
    {
        ParticleTestTool.effPathArr = ["stale"];
        // Neither Resources nor StreamingAssets has been made in this test, so the call has to
        // cope with the first and create the second.
        ParticleTestTool.CreateEffInfoList();
        Assert.Empty(ParticleTestTool.effPathArr);
        Assert.Equal(0, new FileInfo(Path.Combine(Data, "StreamingAssets", "effInfoList.txt")).Length);

        var sheet = Path.Combine(Data, "effInfoList.xls");
        ParticleTestTool.WriteFile("name\tsize\n火焰\t12\n");
        Assert.Equal("name\tsize\n火焰\t12\n", File.ReadAllText(sheet, Encoding.UTF8));
        ParticleTestTool.DelFile();
        Assert.False(File.Exists(sheet));
        // Deleting again, with the sheet already gone, must not throw.
        ParticleTestTool.DelFile();

        Assert.Equal((0, 0, 0, 0, 0f, 0f, 0L), (ParticleTestTool.GetDrawCalls(), ParticleTestTool.GetBatches(), ParticleTestTool.GetDynamicBatchedDrawCalls(),
            ParticleTestTool.GetDynamicBatches(), ParticleTestTool.GetRenderTime(), ParticleTestTool.GetFrameTime(), ParticleTestTool.GetAssetSize("effect/fire.ab")));
        Assert.InRange(ParticleTestTool.GetProcessCpuRate(), 0, 100);
    }
}
