/*
 * Inherits everything from Caller, so its methods exist only on a base class.
 */
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

public class DerivedCaller : Caller { }
