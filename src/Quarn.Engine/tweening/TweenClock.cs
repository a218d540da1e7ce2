using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Tweening;

internal enum TweenClock
{
    /// <summary>A frame's progress: everything fires.</summary>
    Update,
    /// <summary>A jump (Goto, Complete): no callbacks of sequences on the way, completion still fires.</summary>
    Goto,
    /// <summary>Back to the start: no callbacks at all.</summary>
    Rewind,
}
