using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// The callbacks the scripts register with the host. Firing one that is not registered does nothing;
/// a failing callback is logged with its label and never reaches the caller.
/// </summary>
public class HostLuaDelegate
{
    public static HostLuaDelegate initstance = new();

    public Action<float>? _tickCallBack;
    public Action<float>? _tickFixedCallBack;
    public Action<float>? _tickLateCallBack;
    public Action<int>? _socketStaus;
    public Action<byte[]>? _socketRecive;
    public Action<bool>? _pauseCallBack;

    public void setLuaToHostTickCallBack(Action<float>? tickCallBack) => _tickCallBack = tickCallBack;
    public void setHostToLuaTickCallBack(float delteTime) => Fire(_tickCallBack, delteTime, "tick回调Error");

    public void setLuaToHostFixedCallBack(Action<float>? tickFiexedCallBack) => _tickFixedCallBack = tickFiexedCallBack;
    public void setHostToLuaFixedCallBack(float delteTime) => Fire(_tickFixedCallBack, delteTime, "tickFixed回调Error");

    public void setLuaToHostLateCallBack(Action<float>? tickLateCallBack) => _tickLateCallBack = tickLateCallBack;
    public void setHostToLuaLateCallBack(float delteTime) => Fire(_tickLateCallBack, delteTime, "tickLate回调Error");

    public void setLuaToHostSocketStatusCallBack(Action<int>? scoketStatus) => _socketStaus = scoketStatus;
    public void setHostToLuaSocketStatusCallBack(int status) => Fire(_socketStaus, status, "socket的status回调Error");

    public void setLuaToHostSocketReciveCallBack(Action<byte[]>? scoketRecive) => _socketRecive = scoketRecive;
    public void setHostToLuaSocketReciveCallBack(byte[] bytes) => Fire(_socketRecive, bytes, "socket的recive回调Error");

    public void setLuaToHostAppPauseCallBack(Action<bool>? allPause) => _pauseCallBack = allPause;
    public void setHostToLuaAppPauseCallBack(bool isPause) => Fire(_pauseCallBack, isPause, "app暂停回调Error");

    /// <summary>
    /// A callback made from a script function does not throw when its script fails; the binding tells
    /// <see cref="LuaCallback.Invoke{T}"/> instead, so both kinds of failure get the label.
    /// </summary>
    private static void Fire<T>(Action<T>? callback, T arg, string label)
    {
        if (callback is null) return;
        if (!LuaCallback.Invoke(callback, arg, out var error)) Log.Info(label + error);
    }
}
