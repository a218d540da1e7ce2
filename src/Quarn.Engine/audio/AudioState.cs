namespace Quarn.Engine.Audio;

/// <summary>The sound of one world: its enabled sources, its listeners and the master settings.</summary>
internal sealed class AudioState
{
    public readonly List<SoundEmitter> Emitters = [];
    public int EnabledListeners;
    public float Volume = 1f;
    public bool Pause;
}
