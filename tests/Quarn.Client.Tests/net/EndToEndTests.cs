/*
 * Plays a login from a Lua script through the real client and a loopback server that echoes each
 * frame. The script registers its handlers and a message description, then connects; its connect
 * handler sends the game id and one encoded message. The test calls Update in a loop until three
 * callbacks are recorded, then compares them as text with the expected calls. Last it checks the
 * order in which the server received the frames.
 */
using System.Diagnostics;
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>A script that does what a game's login does, against an echoing loopback server, pumped frame by frame.</summary>
public sealed class EndToEndTests : NetTestBase
{
    [Fact]
    public void AScriptRegistersEncodesSendsAndHearsEveryCallback()
    {
        using var server = new LoopbackGameServer(echo: true);
        // The description is registered before Connect because the connect handler encodes with
        // it. In this $$ string double braces insert C# values, so nested Lua tables are written
        // with a space between their braces.
        Run($$"""
            calls = {}
            local function note(...) calls[#calls + 1] = table.pack(...) end
            local net = QuarnClient.NetManager.GetInstance()
            net:RegisterLuaHandler(
              function(id, host, port)
                note('connect', id, host, port)
                assert(net:SendGameId(id))
                local ok, buf = net:Parse2Stream(0x0102, { uid = 7, name = 'Ann', items = { { id = 1, n = 2 }, { id = 3, n = 4 } }, best = { id = 9, n = 1 } })
                assert(ok)
                assert(net:SendLuaProtobuf(id, 0x0102, buf:Data()))
              end,
              function(id) note('disconnect', id) end,
              function(id, ev) note('reconnect', id, ev) end,
              function(id, cmd, body) note('recv', id, cmd, body) end)
            proto = { Item = { 'id__i', 'n__H' } }
            assert(net:RegisterLuaProtocal(0x0102, { 'uid__I', 'name__s', 'items__T__id@i##n@H', 'best__U(Item)' }) == true)
            socket = net:Connect('127.0.0.1', {{server.Port}})
            """);
        long socket = (long)Lua.GetGlobal("socket")!;

        var frames = 0;
        var sw = Stopwatch.StartNew();
        // Three calls are one connect and two echoed frames. A disconnect or reconnect would also
        // be counted and then fail the line checks.
        while (sw.Elapsed < LoopbackGameServer.Wait && Convert.ToInt64(Lua.DoString("return #calls")[0]) < 3)
        {
            Lua.DoString("QuarnClient.NetManager.GetInstance():Update()"); // as the scripts' own frame does
            frames++;
            Thread.Sleep(1);
        }

        // Bodies are arbitrary bytes, so they are turned into hex before the text is joined.
        // Looping to c.n, set by table.pack, keeps nil arguments visible.
        var calls = Lua.DoString("""
            local out = {}
            for i, c in ipairs(calls) do
              local parts = {}
              for j = 1, c.n do
                local v = c[j]
                if type(v) == 'string' and j == 4 and c[1] == 'recv' then
                  v = (v:gsub('.', function(ch) return string.format('%02X', ch:byte()) end))
                end
                parts[#parts + 1] = tostring(v)
              end
              out[#out + 1] = table.concat(parts, ' ')
            end
            return table.concat(out, '\n')
            """)[0] as string;
        var lines = calls!.Split('\n');
        Assert.True(lines.Length == 3, calls);
        Assert.Equal($"connect {socket} 127.0.0.1 {server.Port}", lines[0]);
        // The game id travels as message 0, and its bytes come back as upper-case hex.
        Assert.Equal($"recv {socket} 0 {BuildSettings.GameId.ToUpperInvariant()}", lines[1]);
        // 258 is 0x0102. The body holds uid 7, a count of 3 with "Ann", a count of 2 with items
        // (1, 2) and (3, 4), then best as (9, 1) with no prefix.
        Assert.Equal($"recv {socket} 258 07000000" + "0300" + "416E6E" + "0200" + "01000000" + "0200" + "03000000" + "0400" + "09000000" + "0100", lines[2]);
        Assert.True(frames >= 1);

        var peer = server.WaitForPeer();
        Assert.Equal([0, 0x0102], peer.WaitForFrames(2).Select(f => f.MsgNo));
        Assert.Equal(0, Lua.Stack.Top);
    }
}
