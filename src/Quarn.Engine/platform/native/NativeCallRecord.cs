using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Platform.Native;

/// <summary>One call as the desktop activity saw it. Arguments the caller marked secret are not kept.</summary>
public sealed record NativeCallRecord(string Method, IReadOnlyList<object?> Args, int ThreadId);
