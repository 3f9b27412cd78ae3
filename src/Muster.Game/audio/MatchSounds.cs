using Muster.Engine;

namespace Muster.Game;

/// <summary>
/// The game's sound direction for one world: the rules of each cue, the music for what is on
/// screen (the match loop while a level's match has not ended, the menu loop elsewhere), a tick
/// for each of the countdown's last ten seconds, the stings at a match's end and a click when a
/// button is pressed. The program attaches it with its mixer (<see cref="Attach"/>); so do tests,
/// with a <see cref="RecordingMixer"/>.
/// </summary>
public sealed class MatchSounds : WorldService
{
    /// <summary>The countdown ticks through its last this many seconds.</summary>
    public const int COUNTDOWN_SECONDS = 10;

    private GameTimer? _timer;
    private MusicTrack _music;
    private bool _rulesSet;
    private bool _ended;
    private int _lastTick;

    // After the event system, so a press has reached the interface's buttons when it is looked at.
    public override int Order => -50;

    /// <summary>Plugs <paramref name="mixer"/> into <paramref name="world"/> and sets the game's cue rules and sound direction going.</summary>
    public static MatchSounds Attach(World world, IAudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.GetService<AudioService>().mixer = mixer;
        MatchSounds sounds = world.GetService<MatchSounds>();
        sounds.SetRules();
        return sounds;
    }

    /// <summary>The world's sound direction (made on first use).</summary>
    public static MatchSounds Of(World world) => world.GetService<MatchSounds>();

    // The stored settings' version the mixer's volumes were last set from.
    private int _volumesVersion = -1;

    /// <summary>The player's stored volumes reach the mixer at start and whenever a setting changes.</summary>
    private void ApplyVolumes()
    {
        int version = GameSettings.version;
        if (version == _volumesVersion) return;
        _volumesVersion = version;
        Audio.masterVolume = GameSettings.masterVolume;
        Audio.musicVolume = GameSettings.musicVolume;
        Audio.effectsVolume = GameSettings.effectsVolume;
    }

    /// <summary>The rule each cue is played by: soft and sparse for what comes in crowds.</summary>
    public static CueRule RuleOf(SoundCue cue) => cue switch
    {
        SoundCue.Recruit => new CueRule(0.35f, 0.09f, 0.06f),
        SoundCue.Shot => new CueRule(0.3f, 0.05f, 0.1f),
        SoundCue.Hit => new CueRule(0.35f, 0.06f, 0.1f),
        SoundCue.SoldierFell => new CueRule(0.4f, 0.08f, 0.08f),
        SoundCue.BuildingCompleted => new CueRule(0.8f, 0.25f, 0f),
        SoundCue.BuildingKnockedDown => new CueRule(0.8f, 0.25f, 0f),
        SoundCue.CountdownTick => new CueRule(0.6f, 0.5f, 0f),
        SoundCue.Victory => new CueRule(0.9f, 1f, 0f),
        SoundCue.Defeat => new CueRule(0.9f, 1f, 0f),
        SoundCue.Click => new CueRule(0.6f, 0.05f, 0f),
        _ => CueRule.plain,
    };

    public override void OnInput()
    {
        if (!_rulesSet) SetRules();
        ApplyVolumes();
        if (!Input.GetMouseButtonDown(0)) return;
        Vector3 p = Input.mousePosition;
        Graphic? hit = EventSystem.current.Raycast(new Vector2(p.X, p.Y));
        if (hit == null) return;
        for (Transform? t = hit!.transform; t != null; t = t!.parent)
        {
            Button? button = t!.GetComponent<Button>();
            if (button == null) continue;
            if (button!.IsInteractable()) Audio.PlayUI(SoundCue.Click);
            return;
        }
    }

    public override void OnLateUpdate()
    {
        GameTimer? timer = GameTimer.Instance;
        // A destroyed timer equals null but is still a reference; forget it for the compare below.
        if (timer == null) timer = null;
        if (!ReferenceEquals(timer, _timer))
        {
            // A new level (or none): its match has not ended and its countdown has not ticked.
            _timer = timer;
            _ended = false;
            _lastTick = COUNTDOWN_SECONDS + 1;
        }
        if (timer == null)
        {
            Music(MusicTrack.Menu);
            return;
        }
        Music(_ended ? MusicTrack.None : MusicTrack.Match);
        if (_ended || !timer!.canPlay) return;
        // Whole seconds left, rounded up: 10 while more than 9 s remain, 1 in the last second.
        int left = (int)MathF.Ceiling(timer.remainingTime);
        if (left <= COUNTDOWN_SECONDS && left >= 1 && left < _lastTick)
        {
            _lastTick = left;
            Audio.PlayUI(SoundCue.CountdownTick, left <= 3 ? 1f : 0.75f);
        }
    }

    /// <summary>Plays the match's sting, once per match.</summary>
    internal void MatchEnded(bool won)
    {
        if (_ended) return;
        _ended = true;
        if (!_rulesSet) SetRules();
        Audio.PlayUI(won ? SoundCue.Victory : SoundCue.Defeat);
        Music(MusicTrack.None);
    }

    // The mixer is told only of a change.
    private void Music(MusicTrack track)
    {
        if (track == _music) return;
        _music = track;
        Audio.PlayMusic(track);
    }

    private void SetRules()
    {
        _rulesSet = true;
        AudioService audio = world.GetService<AudioService>();
        foreach (SoundCue cue in Enum.GetValues<SoundCue>()) audio.SetRule(cue, RuleOf(cue));
    }
}
