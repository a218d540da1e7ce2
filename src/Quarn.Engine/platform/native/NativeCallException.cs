using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Platform.Native;

/// <summary>Raised when a native method does not exist or its arguments do not match, as the device side reports it.</summary>
public sealed class NativeCallException(string message) : Exception(message);
