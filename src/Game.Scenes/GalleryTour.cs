using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Scenes;

/// <summary>
/// The gallery's listening tour: one character's verse clip is heard at a time, its cell highlighted, then the
/// next one's, each turn one clip long; every character keeps dancing, and each turn starts every dance again
/// with the clip so that the cast moves in time with what is heard. <see cref="JumpTo"/> (a click on a cell)
/// starts that character's turn at once, and the tour goes on from there.
/// </summary>
public sealed class GalleryTour : Component
{
    /// <summary>A turn lasts one verse; used when a clip is missing.</summary>
    public const float VerseSeconds = 4.8f;

    public sealed class Stop
    {
        public CharacterSoundData Data = null!;
        public SkeletonGraphic? View;
        public GameObject? Highlight;
    }

    public AudioManager? _audio;
    public Text? _nowPlaying;
    public int _verse = 1;
    public List<Stop> _stops = [];

    private AudioChannel<ESound>? _channel;
    private float _turnLeft;

    /// <summary>The index of the character heard now; -1 before the first turn.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The channel of the current turn's clip, if it has one.</summary>
    public AudioChannel<ESound>? Channel => _channel;

    protected override void Start()
    {
        if (_stops.Count > 0) JumpTo(0);
    }

    protected override void Update()
    {
        if (Current < 0) return;
        _turnLeft -= Time.DeltaTime;
        if (_turnLeft <= 0f) JumpTo((Current + 1) % _stops.Count);
    }

    public void JumpTo(int index)
    {
        if (index < 0 || index >= _stops.Count)
        {
            Log.Warning($"Gallery: there is no character {index} to listen to");
            return;
        }
        if (Current >= 0) _stops[Current].Highlight?.SetActive(false);
        _channel?.Stop();
        _channel = null;
        Current = index;
        var stop = _stops[index];
        stop.Highlight?.SetActive(true);
        string animation = $"Sound_{_verse}";
        foreach (var s in _stops) s.View?.AnimationState?.SetAnimation(0, animation, loop: true);

        _turnLeft = VerseSeconds;
        string name = _verse == 1 ? stop.Data.verse1Sound : stop.Data.verse2Sound;
        if (!SoundRecipeBook.IsClipKey(name))
            Log.Error($"Gallery: {stop.Data.Name}'s verse {_verse} sound '{name}' is not a sound key");
        else if (_audio != null)
        {
            // A verse clip carries its ring-out past the verse; the turn is the verse.
            if (_audio.GetSoundAudioClip(name) is { } clip)
                _turnLeft = (float)Math.Max(clip.Length - (double)SoundRecipeBook.RingOutFrames / clip.SampleRate, clip.Length / 2);
            _channel = _audio.PlayClip(name, volume: 1, delay: 0, isLoop: false, isSetTimeStop: true, timeStop: _turnLeft);
        }
        if (_nowPlaying != null) _nowPlaying.Value = $"Now playing: {stop.Data.Name} — click a character to hear it";
    }
}
