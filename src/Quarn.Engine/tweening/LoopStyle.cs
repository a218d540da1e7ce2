using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Tweening;

public enum LoopStyle
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo = 1,
    /// <summary>Each loop goes on from where the last one ended (tweens; a sequence treats it as Restart).</summary>
    Incremental = 2,
}
