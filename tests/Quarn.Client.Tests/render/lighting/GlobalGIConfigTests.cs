/*
 * Checks how GlobalGIConfig and VrokSH9 publish seven vectors, a keyword and, for the config, a
 * colour. In play mode the config records them into command lists on one camera; in edit mode, and
 * in the forms without a list, they go straight into the global Shader state. Recorded operations
 * are compared as text, so their order counts. Objects are often built inactive, because the
 * components act on being enabled and need their fields by then. A separate test covers how
 * SharedLightMap hands on a lightmap placement.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>What the role lighting publishes, for which camera, and how the vectors are published.</summary>
public sealed class GlobalGIConfigTests : RenderTest
{
    /// <summary>
    /// Vector k is (k, k/10, -k, 0.5), so the third is (3, 0.3, -3, 0.5); the seventh has 1 in W.
    /// All differ, so a swapped pair shows up. Each call builds a new array, so a test may write to
    /// one without changing what it compares with.
    /// </summary>
    private static Vector4[] Baked() => [.. Enumerable.Range(1, 7).Select(k => new Vector4(k, k / 10f, -k, k == 7 ? 1 : 0.5f))];

    /// <summary>
    /// The vectors come first, then the keyword, then the colour. The text is compared whole, so
    /// moving one operation breaks the test.
    /// </summary>
    private const string FilledEnable =
        "EnableGlobalGI{_ROLE_SHAr=(1,0.1,-1,0.5); _ROLE_SHAg=(2,0.2,-2,0.5); _ROLE_SHAb=(3,0.3,-3,0.5); " +
        "_ROLE_SHBr=(4,0.4,-4,0.5); _ROLE_SHBg=(5,0.5,-5,0.5); _ROLE_SHBb=(6,0.6,-6,0.5); _ROLE_SHC=(7,0.7,-7,1); " +
        "+_ROLE_SH_AND_LIGHT; _RoleColor=(1,0.5,0.25,1)}";

    /// <summary>
    /// Without baked vectors the list turns the keyword off, so that one left on elsewhere does not
    /// apply, and still sets the colour.
    /// </summary>
    [Theory]
    [InlineData(true, "before " + FilledEnable + " | after DisableGlobalGI{-_ROLE_SH_AND_LIGHT}")]
    [InlineData(false, "before EnableGlobalGI{-_ROLE_SH_AND_LIGHT; _RoleColor=(1,0.5,0.25,1)} | after DisableGlobalGI{-_ROLE_SH_AND_LIGHT}")]
    public void TheSceneCameraCarriesTheVectorsTheColourAndTheKeyword(bool baked, string expected)
    {
        var sceneCamera = MakeCamera("scene");
        // The other camera is the main one, so the test shows that the camera given to SetCamera
        // wins and that nothing stays attached to the main one.
        var uiCamera = MakeCamera("ui", main: true);
        var go = new GameObject("gi");
        // The lists are recorded on enabling, so the colour and the vectors have to be in place
        // before the object becomes active.
        go.SetActive(false);
        var gi = go.AddComponent<GlobalGIConfig>();
        gi.roleColor = new Color(1, 0.5f, 0.25f, 1);
        if (baked) gi.sh!.coefficients = Baked();
        go.SetActive(true);
        gi.SetCamera(sceneCamera);
        Assert.Equal(expected, Attached(sceneCamera));
        Assert.Equal("before - | after -", Attached(uiCamera));
        // Recorded once per enabling: a new colour waits for the next one.
        gi.roleColor = Color.red;
        Host.StepFrames(2);
        Assert.Equal(expected, Attached(sceneCamera));
        // Turning the component off and on records again with the new colour, and it still goes to
        // the camera set earlier.
        gi.enabled = false;
        gi.enabled = true;
        Assert.Contains("_RoleColor=(1,0,0,1)", Attached(sceneCamera));
    }

    [Fact]
    public void TheVectorGettersReadTheStoredVectorsOrZero()
    {
        var gi = new GameObject("gi").AddComponent<GlobalGIConfig>();
        Assert.Equal((Vector4.Zero, Vector4.Zero), (gi.SHAr, gi.SHC));
        gi.sh!.coefficients = Baked();
        // Pins which index each getter reads, from SHAr at 0 to SHC at 6.
        Assert.Equal([.. Baked()], new[] { gi.SHAr, gi.SHAg, gi.SHAb, gi.SHBr, gi.SHBg, gi.SHBb, gi.SHC });
        gi.sh = null;
        Assert.Equal(Vector4.Zero, gi.SHBb);

        // A copy gets its own vectors.
        gi.sh = new VrokSH9 { coefficients = Baked() };
        var copy = Instantiation.Instantiate(gi.gameObject).GetComponent<GlobalGIConfig>()!;
        // Writes into the copy's array. Were it shared with the source, the source's first vector
        // would change as well.
        copy.sh!.coefficients[0] = Vector4.One;
        Assert.Equal(Baked()[0], gi.SHAr);
    }

    [Fact]
    public void ThePropertyIdsAreWorkedOutOncePerPrefix()
    {
        var sh = new VrokSH9();
        sh.FillParams("_ROLE");
        Assert.Equal(("_ROLE", Shader.PropertyToID("_ROLE_SHAr"), Shader.PropertyToID("_ROLE_SHC")), (sh.lastCmdName, sh.param0, sh.param6));
        // Kept while the prefix stays: a marker put in their place survives the next publish.
        sh.param0 = -7;
        sh.FillParams("_ROLE");
        Assert.Equal(-7, sh.param0);
        // A new prefix works the ids out again, which also overwrites the marker in param0.
        sh.FillParams("_HERO");
        Assert.Equal(("_HERO", Shader.PropertyToID("_HERO_SHAr"), Shader.PropertyToID("_HERO_SHBg")), (sh.lastCmdName, sh.param0, sh.param4));
    }

    [Theory]
    [InlineData("Commint into a recording", true, "_P_SHAr=(1,0.1,-1,0.5); _P_SHAg=(2,0.2,-2,0.5); _P_SHAb=(3,0.3,-3,0.5); _P_SHBr=(4,0.4,-4,0.5); _P_SHBg=(5,0.5,-5,0.5); _P_SHBb=(6,0.6,-6,0.5); _P_SHC=(7,0.7,-7,1); +KW")]
    [InlineData("Commint into a recording", false, "-KW")]
    [InlineData("Commint into a list", true, "_P_SHAr=(1,0.1,-1,0.5); _P_SHAg=(2,0.2,-2,0.5); _P_SHAb=(3,0.3,-3,0.5); _P_SHBr=(4,0.4,-4,0.5); _P_SHBg=(5,0.5,-5,0.5); _P_SHBb=(6,0.6,-6,0.5); _P_SHC=(7,0.7,-7,1); +KW")]
    [InlineData("Commint into a list", false, "-KW")]
    [InlineData("Commint at once", true, "KW on, _P_SHBg=(5,0.5,-5,0.5), _P_SHC=(7,0.7,-7,1)")]
    [InlineData("Commint at once", false, "KW off, _P_SHBg=(9,9,9,9), _P_SHC=(9,9,9,9)")]
    [InlineData("Clear into a list", true, "_P_SHC=(0,0,0,0); -KW")]
    [InlineData("Clear into a list", false, "-KW")]
    [InlineData("Clear at once", true, "KW off, _P_SHBg=(9,9,9,9), _P_SHC=(0,0,0,0)")]
    [InlineData("Clear at once", false, "KW off, _P_SHBg=(9,9,9,9), _P_SHC=(9,9,9,9)")]
    [InlineData("Disable", true, "KW off, _P_SHBg=(9,9,9,9), _P_SHC=(9,9,9,9)")]
    [InlineData("no keyword", false, "")]
    public void EachPublishingFormRecordsOrSetsTheSameState(string form, bool baked, string expected)
    {
        var sh = new VrokSH9 { coefficients = baked ? Baked() : [] };
        int bg = Shader.PropertyToID("_P_SHBg"), c = Shader.PropertyToID("_P_SHC");
        // Nines and an enabled keyword are set beforehand, so a vector that was left alone still
        // reads as nines and "off" can only come from a real disable.
        Shader.SetGlobalVector(bg, new Vector4(9));
        Shader.SetGlobalVector(c, new Vector4(9));
        Shader.EnableKeyword("KW");
        var recording = new VrokCmd("r");
        var list = new RenderCommandList("l");
        switch (form)
        {
            case "Commint into a recording": sh.Commint("_P", "KW", recording); break;
            case "Commint into a list": sh.Commint("_P", "KW", list); break;
            case "Commint at once": sh.Commint("_P", "KW"); break;
            // With baked vectors Clear zeroes only the last one. In the form that acts at once,
            // _P_SHBg therefore keeps its nines while _P_SHC reads zero.
            case "Clear into a list": sh.Clear("_P", "KW", list); break;
            case "Clear at once": sh.Clear("_P", "KW"); break;
            case "Disable": sh.Disable("KW"); break;
            case "no keyword": sh.Commint("_P", "", recording); break;
        }
        // A case writes to one of the two at the most, so joining them gives the operations of
        // whichever was used.
        var ops = recording.cmd!.Operations.Concat(list.Operations).ToList();
        // These forms act on the global state and record nothing. The values are read back and
        // wrapped as operations, so that Describe formats them like the recorded ones.
        string actual = form.Contains("at once") || form == "Disable"
            ? $"KW {(Shader.IsKeywordEnabled("KW") ? "on" : "off")}, {Describe(new CommandOp { Kind = CommandOpKind.SetGlobalVector, PropertyId = bg, Value = ShaderValue.FromVector(Shader.GetGlobalVector(bg)) })}, " +
              Describe(new CommandOp { Kind = CommandOpKind.SetGlobalVector, PropertyId = c, Value = ShaderValue.FromVector(Shader.GetGlobalVector(c)) })
            : string.Join("; ", ops.Select(Describe));
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(true, true, 3, true)]
    [InlineData(true, false, 3, true)]
    [InlineData(false, true, -1, false)]
    public void ABorrowedLightmapPlacementComesFromTheSharedMesh(bool withShared, bool ownDrawer, int index, bool isStatic)
    {
        var donor = new GameObject("donor") { isStatic = true }.AddComponent<MeshDrawer>();
        donor.lightmapIndex = 3;
        donor.lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        var go = new GameObject("borrower");
        // The placement is taken over on activation, so shared and self must be set while the
        // object is inactive.
        go.SetActive(false);
        var own = go.AddComponent<MeshDrawer>();
        var elsewhere = new GameObject("elsewhere").AddComponent<MeshDrawer>();
        var borrow = go.AddComponent<SharedLightMap>();
        borrow.shared = withShared ? donor : null;
        // An explicit self takes the place of the drawer on the same object; left unset, that own
        // drawer receives the placement.
        if (!ownDrawer) borrow.self = elsewhere;
        go.SetActive(true);
        var receiver = ownDrawer ? own : elsewhere;
        // The static flag goes to the receiving drawer's object, which need not be the one that
        // holds SharedLightMap. Without a shared drawer the index stays -1 and the flag false.
        Assert.Equal((index, isStatic), (receiver.lightmapIndex, receiver.gameObject.isStatic));
        Assert.Equal(withShared ? donor.lightmapScaleOffset : new Vector4(1, 1, 0, 0), receiver.lightmapScaleOffset);
        // The drawer that was not chosen must keep its default index.
        Assert.Equal(-1, (ownDrawer ? elsewhere : own).lightmapIndex);
    }

    [Fact]
    public void InEditModeTheVectorsAreSetAtOnceAndNothingIsAttached()
    {
        var cam = MakeCamera("cam", main: true);
        // Set before the component exists, because adding it to an active object enables it at
        // once.
        Application.isPlaying = false;
        var gi = new GameObject("gi").AddComponent<GlobalGIConfig>();
        Assert.False(Shader.IsKeywordEnabled(GlobalGIConfig.RoleKeyword));
        gi.sh!.coefficients = Baked();
        // The vectors arrived after enabling, when the keyword was found off. It is this call that
        // publishes them.
        gi.SetCamera(cam);
        Assert.True(Shader.IsKeywordEnabled(GlobalGIConfig.RoleKeyword));
        Assert.Equal(Baked()[6], Shader.GetGlobalVector("_ROLE_SHC"));
        Assert.Equal(Color.white, Shader.GetGlobalColor(GlobalGIConfig._RoleColorId));
        // The camera was handed over explicitly and is also the main one, yet edit mode leaves no
        // command list on it.
        Assert.Equal(0, cam.commandListCount);
    }
}
