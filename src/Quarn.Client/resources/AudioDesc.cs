/*
 * Finds music and sound clips by name through dictionaries, each built from its list on the first
 * lookup and then kept, so later changes to that list are not seen.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>The music and sound clips of a catalogue, by clip name.</summary>
public sealed class AudioDesc : ScriptableAsset
{
    public List<Quarn.Engine.Audio.SoundClip?> mMusicList = [];
    public List<Quarn.Engine.Audio.SoundClip?> mSoundList = [];
    private Dictionary<string, Quarn.Engine.Audio.SoundClip>? mMusicDict, mSoundDict;

    private static Dictionary<string, Quarn.Engine.Audio.SoundClip> Map(List<Quarn.Engine.Audio.SoundClip?> list)
    {
        var d = new Dictionary<string, Quarn.Engine.Audio.SoundClip>(StringComparer.Ordinal);
        // Null and dead clips are left out; when two clips share a name, the later one in the list
        // replaces the earlier.
        foreach (var c in list)
            if (c.Alive()) d[c!.name] = c;
        return d;
    }

    public Quarn.Engine.Audio.SoundClip? GetMusic(string name)
    {
        mMusicDict ??= Map(mMusicList);
        return name is not null && mMusicDict.TryGetValue(name, out var c) ? c : null;
    }

    public Quarn.Engine.Audio.SoundClip? GetSound(string name)
    {
        mSoundDict ??= Map(mSoundList);
        return name is not null && mSoundDict.TryGetValue(name, out var c) ? c : null;
    }
}
