/*
 * Supplies one constant skip message for when no display exists.
 */
using Quarn.Engine.Raylib;

namespace Quarn.Engine.Raylib.Tests;

internal static class WindowSkip
{
    public const string Reason = "no X display; run under xvfb-run";
}
