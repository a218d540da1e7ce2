/*
 * Exercises the client's classes from Lua after running the registrations in ClientBindings.All on
 * a fresh state. Most tests run a snippet and compare its results, or look at the C# singletons
 * and static fields that the snippet changed. They cover value conversion in both directions, the
 * choice between overloads, error reporting, and which members are visible to scripts. The last
 * test compares the member lists in ClientBindings with the real types and with what Lua can read.
 */
using System.Reflection;
using System.Text;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>The host's classes as the scripts see them, through every registration of the script server.</summary>
public sealed class ClientBindingsTests : ClientStateTest
{
    private readonly LuaState _lua = new();

    public ClientBindingsTests()
    {
        // Runs the registrations in list order on the one state that the whole test uses; nothing
        // under QuarnClient or Engine can be reached from a snippet before this.
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code);

    // ---- ParseJsonToLua ---------------------------------------------------------------------------

    [Theory]
    [InlineData("[1,null,3]", "return n == 2 and v[1] == 1 and v[2] == nil and v[3] == 3 and math.type(v[1]) == 'integer' and next(v, 1) == 3")]
    [InlineData("""{"k":[true]}""", "return n == 2 and type(v.k) == 'table' and v.k[1] == true and #v.k == 1")]
    [InlineData("2.0", "return n == 2 and math.type(v) == 'float' and v == 2")]
    [InlineData("2", "return n == 2 and math.type(v) == 'integer' and v == 2")]
    [InlineData("12345678901", "return n == 2 and math.type(v) == 'integer' and v == 12345678901")]
    [InlineData("1e400", "return n == 2 and v == math.huge")]
    [InlineData("""{"a":{"b":[{"c":"\u00e9"}]},"d":null,"e":false}""", "return n == 2 and v.a.b[1].c == '\\u{e9}' and v.d == nil and v.e == false")]
    [InlineData("\"text\"", "return n == 2 and v == 'text'")]
    [InlineData("[]", "return n == 2 and next(v) == nil")]
    [InlineData("not json", "return n == 1")]
    [InlineData("[1, 2", "return n == 1")]
    [InlineData("{\"a\":1} extra", "return n == 1")]
    [InlineData("", "return n == 1")]
    public void ParseJsonToLuaGivesTrueAndTheValueOrTrueAloneForTextThatIsNotJson(string json, string check)
    {
        _lua.SetGlobal("json", json);
        // table.pack keeps the number of results, which tells a parsed value (n is 2) from true
        // alone (n is 1). A plain nil check could not separate the two. n and v are globals, so
        // that the check text appended to the chunk can read them. In the first case JSON null
        // leaves a hole at index 2, so next goes from 1 straight to 3.
        var r = Run("local r = table.pack(QuarnClient.JsonConverter.ParseJsonToLua(json)) n, v = r.n, r[2] assert(r[1] == true) " + check);
        Assert.Equal([true], r);
        // Text that is not JSON is an expected answer and must not warn; the warning is kept for
        // calls that pass no text.
        Assert.False(Logs.Has(LogLevel.Warning, "ParseJsonToLua"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("nil")]
    [InlineData("5")]
    [InlineData("{}")]
    public void ParseJsonToLuaWithoutATextAnswersTrueAloneAndWarns(string args)
    {
        // The result looks the same as for invalid JSON, so only the logged warning shows that the
        // argument itself was missing or of the wrong type. A number is not accepted as text
        // either.
        Assert.Equal([1L, true], Run($"local r = table.pack(QuarnClient.JsonConverter.ParseJsonToLua({args})) return r.n, r[1]"));
        Assert.True(Logs.Has(LogLevel.Warning, "ParseJsonToLua: argument #1"));
    }

    [Fact]
    public void ParseJsonToLuaLeavesTheStackAsItFoundItAfterAFailure()
    {
        // A failure deep inside nested tables must cut the stack back: the caller's locals stay intact.
        Assert.Equal([true, "keep", 1L], Run("local a, b = 'keep', 1 local ok, v = QuarnClient.JsonConverter.ParseJsonToLua('[[[[1,2,{\"x\":') return ok, a, b"));
    }

    // ---- InitDependency ---------------------------------------------------------------------------

    [Fact]
    public void InitDependencyRegistersOnceAnswersTrueAndFalseForAWrongArgumentCount()
    {
        // Stored as a global on purpose: a local would end with this chunk, and the snippets below
        // run as separate chunks.
        Run("am = QuarnClient.AssetManager.GetInstance()");
        Assert.Equal([true], Run("return am:InitDependency('UI/Panel.ab', { 'default.ab', 'shader/default.ab' })"));
        // The name was registered as 'UI/Panel.ab' and is found in lower case, so names are
        // brought to lower case when they are stored.
        Assert.Equal(["default.ab", "shader/default.ab"], AssetManager.Instance.GetDependency("ui/panel.ab"));
        Assert.Equal([true], Run("return am:InitDependency('ui/panel.ab', { 'other.ab' })"));
        // The second registration also answers true but changes nothing: the first list for a name
        // stays.
        Assert.Equal(["default.ab", "shader/default.ab"], AssetManager.Instance.GetDependency("ui/panel.ab"));
        Assert.Equal([2L, "default.ab"], Run("local d = am:GetDependency('ui/panel.ab') return #d, d[1]"));

        // A second argument that is not a table still registers the name, with an empty list. The
        // key check below is needed because the empty list alone would not show that the name was
        // stored.
        Assert.Equal([true], Run("return am:InitDependency('solo.ab', 'not a table')"));
        Assert.Empty(AssetManager.Instance.GetDependency("solo.ab"));
        Assert.True(AssetManager.Instance.mDependencyMap.ContainsKey("solo.ab"));

        // The count includes the instance, so only three arguments are right. These calls pass
        // two, two, four and one; the second uses a dot and so lacks the instance. Each answers
        // false instead of raising an error, and none may leave an entry behind.
        foreach (var call in new[] { "am:InitDependency('x.ab')", "am.InitDependency('x.ab', {})", "am:InitDependency('x.ab', {}, 1)", "am:InitDependency()" })
            Assert.Equal([false], Run("return " + call));
        Assert.False(AssetManager.Instance.mDependencyMap.ContainsKey("x.ab"));
    }

    // ---- GameTool ---------------------------------------------------------------------------------

    [Fact]
    public void GameToolOffersTheTextFormOfGetMD5AndTheByteFormOfGetCRC32()
    {
        // The text form turns characters outside ASCII into a question mark before hashing, so
        // 'café' hashes like "caf?". GetMD5FromUtf8 hashes the real UTF-8 bytes and keeps such
        // texts apart.
        Assert.Equal(GameTool.GetMD5("caf?"), Run("return QuarnClient.GameTool.GetMD5('caf\\u{e9}')")[0]);
        Assert.Equal(GameTool.GetMD5FromUtf8("café"), Run("return QuarnClient.GameTool.GetMD5FromUtf8('caf\\u{e9}')")[0]);
        Assert.Equal(0x8152A388L, Run("return QuarnClient.GameTool.GetCRC32('123456789', 9, 0xFFFFFFFF)")[0]);
        // The file form is the host's: with two arguments no script form matches.
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return QuarnClient.GameTool.GetCRC32('/etc/hostname', 0xFFFFFFFF)"));
        // The Lua escapes are decimal, so the bytes are 0, 255 and 16. The leading zero byte must
        // count as data and not end the text.
        Assert.Equal("00ff10", Run("return QuarnClient.GameTool.ToHash('\\0\\255\\16')")[0]);
    }

    [Fact]
    public void GameToolCiphersRoundTripBytesAndBase64TextAndRaiseOnBadKeys()
    {
        var key = GameTool.mEncryptKey;
        var iv = GameTool.mEncryptIv;
        _lua.SetGlobal("key", key);
        _lua.SetGlobal("iv", iv);
        // Encrypted on the host and passed as Base64, so that the script's Decrypt is tested with
        // that text form as well as with raw bytes.
        _lua.SetGlobal("b64", Convert.ToBase64String(GameTool.Encrypt(Encoding.UTF8.GetBytes("hello 世界"), key, iv)));
        Run("G = QuarnClient.GameTool");
        // The sizes show the padding: empty input still gives one block of 8 bytes, and 8 bytes of
        // input fill a block and need a second one, which makes 16. The sample holds 0 and 255 to
        // prove that bytes are not treated as text.
        Assert.Equal([8L, 16L, true], Run("local plain = '\\0\\1\\2\\255\\4\\5\\6\\7' local c = G.Encrypt(plain, key, iv) return #G.Encrypt('', key, iv), #c, G.Decrypt(c, key, iv) == plain"));
        Assert.Equal(["hello 世界"], Run("return G.Decrypt(b64, key, iv)"));
        // The outer parentheses keep only pcall's first result, so the error message does not end
        // up in the comparison.
        Assert.Equal([false], Run("return (pcall(G.Encrypt, 'x', 'short', iv))"));
        var err = (string)Run("local ok, e = pcall(G.Decrypt, '\\1\\2\\3', key, iv) return e")[0]!;
        Assert.Contains("Decrypt", err);
        // A wrong number of arguments is answered with false and a message as ordinary results,
        // while a bad key or bad data raises an error.
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return G.Decrypt('x', key)"));
    }

    [Fact]
    public void TheFiveKeyFieldsReadAndWriteAsProperties()
    {
        // 4000000000 is above int.MaxValue but fits the unsigned field, so a conversion through
        // int would show. It reads back into Lua as a 64-bit integer.
        Run("G = QuarnClient.GameTool G.mIsInitSecret = true G.HttpSecretkey = 'fixed' G.mScriptEncryteSeed = 4000000000");
        Assert.True(GameTool.mIsInitSecret);
        Assert.Equal("fixed", GameTool.GetHttpSecretKey());
        Assert.Equal(4000000000u, GameTool.mScriptEncryteSeed);
        Assert.Equal([GameTool.mEncryptKey, GameTool.mEncryptIv, 4000000000L], Run("return G.mEncryptKey, G.mEncryptIv, G.mScriptEncryteSeed"));
        // Names that are not in the member list read as nil and raise no error.
        Assert.Equal([null, null], Run("return G.CrcTable, G.AndroidOzmirClass"));
    }

    // ---- what each class offers -------------------------------------------------------------------

    [Fact]
    public void ConfigurationRecordsProfilerAndDelegateAnswerPlainly()
    {
        GameConfig.SetClientConfig("ChannelID", "7");
        GameConfig.SetClientConfig("GameMode", "dev");
        var r = Run("""
            local C, R = QuarnClient.GameConfig, QuarnClient.UserRecord.GetInstance()
            C.SetServerConfig('k', 'v')
            C.channelID = 9
            R:SetInt('n', 41)
            R:SetBool('b', true)
            return C.GetClientConfig('ChannelID', '?'), C.GetClientConfigInt('ChannelID', 0), C.IsDevMode(), C.IsChannelMirel,
              C.GetServerConfig('k'), R:GetInt('n', 0) + 1, R:GetBool('b', false), QuarnClient.LuaProfile.GetInstance():GetProfileTime(),
              QuarnClient.AppDelegate.GetInstance() ~= nil, QuarnClient.GameConfig.mClientConfigMap
            """);
        // The text "7" is also readable as the number 7. Writing the channelID field to 9 does not
        // touch the configuration entry 'ChannelID', which still answers "7". The last value is
        // nil because the map behind the configuration is not offered to scripts.
        Assert.Equal(["7", 7L, true, false, "v", 42L, true, 0.0, true, null], r);
        Assert.Equal(9, GameConfig.channelID);
    }

    [Fact]
    public void ScriptsRegisterAndClearHostCallbacksThatRunOnTheMainState()
    {
        // A new instance makes sure that no callback from elsewhere is set when the script
        // registers its own.
        HostLuaDelegate.initstance = new HostLuaDelegate();
        Run("d = QuarnClient.HostLuaDelegate.initstance got = {} d:setLuaToHostSocketReciveCallBack(function(b) got[#got + 1] = b end)");
        HostLuaDelegate.initstance.setHostToLuaSocketReciveCallBack([0, 1, 255]);
        // The byte array arrives as one Lua string of length 3; its zero byte does not cut it
        // short, and 255 is not re-encoded.
        Assert.Equal([3L, 255L], Run("return #got[1], got[1]:byte(3)"));
        Run("d:setLuaToHostSocketReciveCallBack(nil)");
        // Passing nil has to clear the host's delegate to null, not wrap nil in a callback that
        // would fail when called.
        Assert.Null(HostLuaDelegate.initstance._socketRecive);
        Run("QuarnClient.HostLuaDelegate.initstance = QuarnClient.HostLuaDelegate.New()");
        Assert.NotNull(HostLuaDelegate.initstance);
    }

    [Fact]
    public void EngineFacadesGiveTheClockTheFoldersAndTheLog()
    {
        var r = Run("""
            Engine.Debug.Log('from a script')
            local go = Engine.GameObject.New('made by a script')
            go.transform.position = { x = 1, y = 2, z = 3 }
            return Engine.Application.streamingAssetsPath, go.name, go.transform.position.y, Engine.Time.frameCount >= 0
            """);
        // The position was given as a plain table with x, y and z, and its y comes back as the
        // float 2.0 although the script wrote the integer 2.
        Assert.Equal(Packaged.Path, r[0]);
        Assert.Equal("made by a script", r[1]);
        Assert.Equal(2.0, r[2]);
        Assert.Equal(true, r[3]);
        Assert.True(Logs.Contains("from a script"));
        Run("Engine.Application.streamingAssetsPath = '/elsewhere'");
        // The script's assignment must not change the host's folder, so the real property is read
        // again here.
        Assert.Equal(Packaged.Path, Quarn.Engine.Platform.Application.streamingAssetsPath);
    }

    /// <summary>
    /// Each name of the member lists is a member of its class: a misspelt name would silently leave a
    /// member out. The names below are members of Parts not built yet.
    /// </summary>
    [Fact]
    public void EveryListedMemberExistsExceptThoseOfPartsNotBuiltYet()
    {
        string[] notBuilt = ["GetCGDirector", "GetNavMeshData", "GetTMPFontAsset"];
        var lists = new (Type Type, IReadOnlySet<string> Names)[]
        {
            (typeof(AppDelegate), ClientBindings.AppDelegateMembers),
            (typeof(GameConfig), ClientBindings.GameConfigMembers),
            (typeof(UserRecord), ClientBindings.UserRecordMembers),
            (typeof(HostLuaDelegate), ClientBindings.HostLuaDelegateMembers),
            (typeof(LuaProfile), ClientBindings.LuaProfileMembers),
            (typeof(GameTool), ClientBindings.GameToolMembers),
            (typeof(AssetManager), ClientBindings.AssetManagerMembers),
        };
        var missing = new List<string>();
        foreach (var (type, names) in lists)
            foreach (var name in names)
                if (type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).Length == 0) missing.Add(name);
        // Both sides are sorted because the lists are sets without a useful order. The comparison
        // is exact: adding one of the three members to its class also fails this check until the
        // name is taken out of notBuilt.
        Assert.Equal(notBuilt.Order(), missing.Order());
        // And the script side has them: a function or a readable field for each.
        foreach (var (type, names) in lists)
        {
            // The dictionary becomes a Lua table whose keys are the names, so the script can walk
            // them with pairs.
            _lua.SetGlobal("names", names.Where(n => !notBuilt.Contains(n)).ToDictionary(n => n, n => true));
            // With two dollar signs, single braces stay Lua tables and only double braces insert a
            // value. The script looks for each name in the class table first, then reads it
            // through the class under pcall in case that raises an error, and at last on the
            // instance. HostLuaDelegate has no GetInstance, so its instance comes from initstance.
            // A member whose value is nil counts as absent.
            var absent = Run($$"""
                local cls, inst = QuarnClient.{{type.Name}}, nil
                if cls.GetInstance then inst = cls.GetInstance() elseif cls == QuarnClient.HostLuaDelegate then inst = cls.initstance end
                local out = {}
                for n in pairs(names) do
                  local ok = rawget(cls, n) ~= nil or pcall(function() return cls[n] end) and cls[n] ~= nil
                  if not ok and inst ~= nil then ok = inst[n] ~= nil end
                  if not ok then out[#out + 1] = n end
                end
                table.sort(out)
                return table.concat(out, ',')
                """)[0];
            // Either no name is absent or exactly these three are. They passed the check against
            // the C# types above, so here they only read as nil from the script side.
            Assert.True(absent is "" or "DefaultFont,DefaultSprite,DefaultAnimatorController" or "DefaultAnimatorController,DefaultFont,DefaultSprite", $"{type.Name}: {absent}");
        }
    }
}
