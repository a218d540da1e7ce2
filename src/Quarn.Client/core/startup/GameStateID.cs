/*
 * Keys the state map that AppDelegate.InitGameState fills; AppDelegate.Start picks Splash or Init
 * to enter first.
 */
namespace QuarnClient;

/// <summary>The start-up states by number.</summary>
public enum GameStateID
{
    Init = 0,
    Splash = 1,
    FirstEnter = 2,
    CheckResVersion = 3,
    GetFileList = 4,
    CompareFileList = 5,
    UpdateRes = 6,
    GetServerInfo = 7,
    GetScriptList = 8,
    CheckScriptList = 9,
    Loading = 10,
    Playing = 11,
}
