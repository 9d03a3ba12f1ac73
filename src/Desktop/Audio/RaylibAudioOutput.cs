using System.Runtime.InteropServices;
using Bladeholm.Engine;
using Raylib_cs;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device. Each clip is decoded once into a sound; a voice plays
/// an alias of it (so one-shots overlap); a looping or long voice streams the clip, so it loops without a gap
/// and long music is never held decoded whole.
/// With no device every call does nothing and the game says so once.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const string NoDeviceLine = "No sound device: the game runs silently";

    private readonly AudioSystem _system;
    private readonly List<ClipSound> _clips = new();
    private readonly List<VoicePlayer> _players = new();

    /// <summary>Clips other than music held for the device now (resource checks).</summary>
    public int LoadedSounds => _clips.Count(c => c.Valid && !c.IsMusic);

    /// <summary>
    /// Music clips held for the device now: a set bounded by the pieces the game has, which grows as they
    /// are first heard (the menu's loop follows its opening after a while), so counted apart.
    /// </summary>
    public int LoadedMusic => _clips.Count(c => c.Valid && c.IsMusic);

    /// <summary>Voices holding a sound alias or a stream now.</summary>
    public int LoadedVoices => _players.Count(p => !p.Released);
    private bool _shutDown;

    private RaylibAudioOutput(AudioSystem system, bool ready)
    {
        _system = system;
        IsAvailable = ready;
    }

    public bool IsAvailable { get; }

    /// <summary>Voices the device is playing or holding now.</summary>
    public int ActiveVoices => _players.Count;

    /// <summary>Opens the default sound device. No device is not an error: the game runs silently.</summary>
    public static RaylibAudioOutput Open(AudioSystem system)
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            AlsaQuiet.Install();
        }

        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning(NoDeviceLine);
        }
        else
        {
            Log.Info("Sound device open");
        }

        return new RaylibAudioOutput(system, ready);
    }

    public void Start(AudioVoice voice)
    {
        if (!IsAvailable || _shutDown || voice.Clip == null)
        {
            return;
        }

        if (voice.OutputHandle is VoicePlayer old)
        {
            Release(old);
        }

        var clip = Load(voice.Clip);
        if (clip == null)
        {
            return;
        }

        // The device starts playing at the voice's first update, later this frame: by then the game has
        // said whether it loops (a source may set Loop just after Play), which decides alias or stream.
        clip.IsMusic |= voice.IsMusic;
        var player = new VoicePlayer(clip) { Voice = voice };
        voice.OutputHandle = player;
        _players.Add(player);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.OutputHandle is VoicePlayer p)
        {
            Release(p);
        }
    }

    public void Update(AudioVoice voice, float volume, bool paused)
    {
        if (voice.OutputHandle is VoicePlayer p && !p.Released)
        {
            if (!p.Opened && !p.Open(voice.Loop))
            {
                Release(p);
                return;
            }

            p.Apply(volume, paused);
        }
    }

    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        foreach (var p in _players.ToArray())
        {
            Release(p);
        }

        foreach (var c in _clips)
        {
            c.Unload();
        }

        _clips.Clear();
        if (IsAvailable)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private void Release(VoicePlayer p)
    {
        if (p.Voice?.OutputHandle == p)
        {
            p.Voice.OutputHandle = null;
        }

        p.Unload();
        _players.Remove(p);

        // A long clip decoded whole (only when its stream would not load) is tens of MB: let it go when the
        // last voice using it ends; its WAV bytes stay, so it decodes again if it is ever played again.
        var clip = p.Clip;
        if (clip.Seconds >= LongClipSeconds && !_players.Exists(o => o.Clip == clip))
        {
            clip.ForgetSound();
        }
    }

    /// <summary>Clips at least this long give their decoded sound back when no voice plays them.</summary>
    private const float LongClipSeconds = 5f;

    private ClipSound? Load(AudioClip clip)
    {
        if (clip.OutputHandle is ClipSound cached)
        {
            return cached.Valid ? cached : null;
        }

        // Kept by the clip as 16-bit, so music made in code is not held as 32-bit samples as well.
        if (clip.PlaybackWav is not { } wav)
        {
            return null;
        }

        var c = ClipSound.Check(clip.Name, wav);
        clip.OutputHandle = c ?? new ClipSound { Name = clip.Name };
        if (c != null)
        {
            _clips.Add(c);
            return c;
        }

        Log.Warning($"Sound '{clip.Name}' could not be decoded; it stays silent");
        return null;
    }

    /// <summary>
    /// One clip for the device: its WAV bytes, which loops stream from, and the whole clip decoded into a
    /// sound, made only when a voice plays it once through (decoded, a minute of music is tens of MB).
    /// </summary>
    private sealed class ClipSound
    {
        public string Name = "";
        public Sound Sound;
        public byte[] Wav = [];
        public bool Valid;
        public bool IsMusic;
        public float Seconds;
        private bool _decoded;

        /// <summary>Reads the WAV's header; null (nothing loaded) when the device cannot take it.</summary>
        public static ClipSound? Check(string name, byte[] wav)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            if (!Raylib.IsWaveValid(wave))
            {
                return null;
            }

            var seconds = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0f;
            Raylib.UnloadWave(wave);
            return new ClipSound { Name = name, Wav = wav, Valid = true, Seconds = seconds };
        }

        /// <summary>Unloads the decoded sound (no alias of it may be playing); the next alias decodes it again.</summary>
        public void ForgetSound()
        {
            if (Valid && _decoded)
            {
                Raylib.UnloadSound(Sound);
                Sound = default;
                _decoded = false;
            }
        }

        /// <summary>The whole clip as a sound, decoded on first use; false when the device would not take it.</summary>
        public bool EnsureSound()
        {
            if (!_decoded && Valid)
            {
                _decoded = true;
                var wave = Raylib.LoadWaveFromMemory(".wav", Wav);
                Sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                if (!Raylib.IsSoundValid(Sound))
                {
                    Log.Warning($"Sound '{Name}' could not be decoded; it stays silent");
                    Valid = false;
                }
            }

            return Valid && _decoded;
        }

        public void Unload()
        {
            if (Valid && _decoded)
            {
                Raylib.UnloadSound(Sound);
            }

            Valid = false;
        }
    }

    /// <summary>What one voice plays with: an alias of its clip's sound, or a looping stream.</summary>
    private sealed class VoicePlayer
    {
        private readonly ClipSound _clip;
        private Sound _alias;
        private Music _music;
        private GCHandle _musicData;
        private bool _isMusic;
        private bool _hasAlias;
        private bool _started;
        private bool _paused;
        private float _volume = -1f;

        public VoicePlayer(ClipSound clip)
        {
            _clip = clip;
        }

        public ClipSound Clip => _clip;

        public AudioVoice? Voice { get; set; }

        public bool Released { get; private set; }

        /// <summary>Holds a sound alias or a stream on the device (after <see cref="Open"/>).</summary>
        public bool Opened { get; private set; }

        /// <summary>
        /// Takes what the voice plays with: a stream when it loops or is long (a long clip decoded whole for
        /// the device is tens of MB), else an alias of the decoded clip. False when neither loads.
        /// </summary>
        public bool Open(bool loop)
        {
            Opened = true;
            return ((loop || _clip.Seconds >= LongClipSeconds) && Stream(loop)) || Alias();
        }

        private bool Alias()
        {
            if (!_clip.EnsureSound())
            {
                return false;
            }

            var alias = Raylib.LoadSoundAlias(_clip.Sound);
            if (!Raylib.IsSoundValid(alias))
            {
                return false;
            }

            _alias = alias;
            _hasAlias = true;
            return true;
        }

        private bool Stream(bool loop)
        {
            // The stream reads the file as it plays: the clip's own bytes, pinned until it is unloaded, rather
            // than a native copy of each piece of music.
            var len = _clip.Wav.Length;
            var pin = GCHandle.Alloc(_clip.Wav, GCHandleType.Pinned);
            var data = (byte*)pin.AddrOfPinnedObject();
            Music music;
            fixed (byte* ext = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data, len);
            }

            if (!Raylib.IsMusicValid(music))
            {
                pin.Free();
                Log.Warning($"Sound '{_clip.Name}' could not be streamed; it plays from memory{(loop ? " once instead of looping" : "")}");
                return false;
            }

            music.Looping = loop;
            _music = music;
            _musicData = pin;
            _isMusic = true;
            return true;
        }

        public void Apply(float volume, bool held)
        {
            if (Math.Abs(volume - _volume) > 1e-4f)
            {
                _volume = volume;
                if (_isMusic)
                {
                    Raylib.SetMusicVolume(_music, volume);
                }
                else
                {
                    Raylib.SetSoundVolume(_alias, volume);
                }
            }

            if (!_started)
            {
                if (held)
                {
                    return; // started under a pause: begins when the pause lifts
                }

                _started = true;
                if (_isMusic)
                {
                    Raylib.PlayMusicStream(_music);
                }
                else
                {
                    Raylib.PlaySound(_alias);
                }
            }
            else if (held != _paused)
            {
                _paused = held;
                if (_isMusic)
                {
                    if (held)
                    {
                        Raylib.PauseMusicStream(_music);
                    }
                    else
                    {
                        Raylib.ResumeMusicStream(_music);
                    }
                }
                else if (held)
                {
                    Raylib.PauseSound(_alias);
                }
                else
                {
                    Raylib.ResumeSound(_alias);
                }
            }

            if (_isMusic && !held)
            {
                Raylib.UpdateMusicStream(_music);
            }
        }

        public void Unload()
        {
            if (Released)
            {
                return;
            }

            Released = true;
            if (!_isMusic && !_hasAlias)
            {
                return; // never reached the device
            }

            if (_isMusic)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
                _musicData.Free();
            }
            else
            {
                Raylib.StopSound(_alias);
                Raylib.UnloadSoundAlias(_alias);
            }
        }
    }
}
