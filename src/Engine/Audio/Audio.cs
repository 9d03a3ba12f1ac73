using System.Buffers.Binary;

namespace Bladeholm.Engine.Audio;

/// <summary>A sound: mono samples made in code, or WAV bytes. Its length drives is-playing.</summary>
public sealed class AudioClip
{
    private readonly Func<Lazy<float[]>>? _remake;
    private readonly object _wavLock = new();
    private Lazy<float[]>? _composed;
    private byte[]? _playbackWav;
    private volatile bool _samplesAsked;

    private AudioClip(string name, float length, int sampleRate, float[]? samples, byte[]? wav, Func<Lazy<float[]>>? remake = null)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        _samples = samples;
        WavData = wav;
        _remake = remake;
        _composed = remake?.Invoke();
    }

    private readonly float[]? _samples;

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Mono samples in -1..1, when the clip was made in code. A clip made on demand is made by the first
    /// read (or waits for <see cref="MakeInBackground"/> to finish); once read here they are kept.
    /// </summary>
    public float[]? Samples
    {
        get
        {
            if (_samples != null || _composed == null)
            {
                return _samples;
            }

            _samplesAsked = true;
            return Volatile.Read(ref _composed).Value;
        }
    }

    /// <summary>Whether the clip is ready to play; false only for a clip made on demand that nothing has asked for.</summary>
    public bool IsMade => _composed == null || Volatile.Read(ref _playbackWav) != null || Volatile.Read(ref _composed).IsValueCreated;

    /// <summary>
    /// The clip as a WAV file for the sound device: <see cref="WavData"/> as it came, or the samples as 16-bit
    /// PCM, made once and kept. A clip made on demand then lets its 32-bit samples go unless someone read
    /// <see cref="Samples"/> (a later read makes them again): music held only as 16-bit is half the memory.
    /// </summary>
    public byte[]? PlaybackWav
    {
        get
        {
            if (WavData != null)
            {
                return WavData;
            }

            if (Volatile.Read(ref _playbackWav) is { } made)
            {
                return made;
            }

            lock (_wavLock)
            {
                if (_playbackWav == null)
                {
                    var samples = _samples ?? _composed?.Value;
                    if (samples == null)
                    {
                        return null;
                    }

                    Volatile.Write(ref _playbackWav, Pcm16Wav.FromMono(samples, SampleRate));
                    if (_remake != null && !_samplesAsked)
                    {
                        Volatile.Write(ref _composed, _remake());
                    }
                }

                return _playbackWav;
            }
        }
    }

    /// <summary>Whole WAV file, when the clip was decoded from one.</summary>
    public byte[]? WavData { get; }

    /// <summary>Set by the audio output to whatever it loaded for this clip.</summary>
    public object? OutputHandle { get; set; }

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);

        return new AudioClip(name, samples.Length / (float)sampleRate, sampleRate, samples, null);
    }

    /// <summary>
    /// A clip whose samples are made when first needed: long music need not hold up a scene that only
    /// plays it later. The length is known up front, so clocks and loops run before the samples exist.
    /// </summary>
    public static AudioClip OnDemand(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        return new AudioClip(name, sampleCount / (float)sampleRate, sampleRate, null, null, () => new Lazy<float[]>(
            () =>
            {
                var samples = make();
                if (samples.Length != sampleCount)
                {
                    throw new InvalidOperationException($"Sound '{name}' was made {samples.Length} samples long, not the {sampleCount} it promised");
                }

                return samples;
            },
            LazyThreadSafetyMode.ExecutionAndPublication));
    }

    /// <summary>Starts making a clip made on demand on a worker; a read meanwhile waits for that work rather than repeating it.</summary>
    public void MakeInBackground()
    {
        if (!IsMade && Volatile.Read(ref _composed) is { } composed)
        {
            _ = Task.Run(() => composed.Value);
        }
    }

    /// <summary>A clip of a given length with no samples (tests and placeholders).</summary>
    public static AudioClip Silent(string name, float seconds) =>
        new(name, seconds, 22050, new float[Math.Max(1, (int)(seconds * 22050))], null);

    /// <summary>Reads a PCM WAV's header for its length; null (with a log line) when it is not one.</summary>
    public static AudioClip? FromWav(string name, byte[] bytes)
    {
        try
        {
            var span = bytes.AsSpan();
            if (span.Length < 44 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            {
                Log.Warning($"Sound '{name}' is not a WAV file; it stays silent");
                return null;
            }

            int channels = 0, rate = 0, bits = 0, dataLen = -1;
            var pos = 12;
            while (pos + 8 <= span.Length)
            {
                var id = span.Slice(pos, 4);
                var len = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
                if (len < 0)
                {
                    break;
                }

                if (id.SequenceEqual("fmt "u8) && pos + 24 <= span.Length)
                {
                    channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + 10, 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 12, 4));
                    bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(pos + 22, 2));
                }
                else if (id.SequenceEqual("data"u8))
                {
                    dataLen = Math.Min(len, span.Length - pos - 8);
                    break;
                }

                pos += 8 + len + (len & 1);
            }

            if (channels <= 0 || rate <= 0 || bits <= 0 || dataLen < 0)
            {
                Log.Warning($"Sound '{name}' has a broken WAV header; it stays silent");
                return null;
            }

            var seconds = dataLen / (float)(channels * rate * (bits / 8));
            return new AudioClip(name, seconds, rate, null, bytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning($"Sound '{name}' is a truncated WAV file; it stays silent");
            return null;
        }
    }
}

/// <summary>One playing sound. A source has a main voice; one-shots get voices of their own.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource? source)
    {
        Source = source;
    }

    public AudioSource? Source { get; }

    public AudioClip? Clip { get; internal set; }

    public float Volume { get; internal set; } = 1f;

    public bool Loop { get; internal set; }

    public bool IgnoresGlobalPause { get; internal set; }

    /// <summary>Music follows the master volume only; every other voice also follows the sound volume.</summary>
    public bool IsMusic { get; internal set; }

    /// <summary>Lowered while a voice that ducks is playing (music under a sting).</summary>
    public bool Duckable { get; internal set; }

    /// <summary>While this voice plays, every duckable voice is lowered.</summary>
    public bool Ducks { get; internal set; }

    /// <summary>Playback position in seconds.</summary>
    public float Time { get; internal set; }

    public bool Playing { get; internal set; }

    public bool SelfPaused { get; internal set; }

    /// <summary>Set by the output to whatever it plays this voice with.</summary>
    public object? OutputHandle { get; set; }
}

/// <summary>Where sound goes. The desktop host plays it; the headless host drops it.</summary>
public interface IAudioOutput
{
    bool IsAvailable { get; }

    void Start(AudioVoice voice);

    void Stop(AudioVoice voice);

    /// <summary>Once a frame for each playing voice: its volume and whether it is held by a pause.</summary>
    void Update(AudioVoice voice, float volume, bool paused);

    void Shutdown();
}

public sealed class NullAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;

    public List<string> Started { get; } = new();

    public void Start(AudioVoice voice) => Started.Add(voice.Clip?.Name ?? "");

    public void Stop(AudioVoice voice)
    {
    }

    public void Update(AudioVoice voice, float volume, bool paused)
    {
    }

    public void Shutdown()
    {
    }
}

/// <summary>Keeps every voice's clock and tells the output what to do.</summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioVoice> _voices = new();

    public IAudioOutput Output { get; set; } = new NullAudioOutput();

    /// <summary>The global audio pause: holds every voice except those marked to play through it.</summary>
    public bool GlobalPause { get; set; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Scales every voice that is not music (clicks, hits, stings), on top of the master volume.</summary>
    public float SoundVolume { get; set; } = 1f;

    /// <summary>How far duckable voices go down while a ducking voice plays.</summary>
    public float DuckLevel { get; set; } = DefaultDuckLevel;

    public const float DefaultDuckLevel = 0.3f;

    /// <summary>Seconds the duck takes to go down, and to come back up once the last sting ends.</summary>
    public float DuckAttack { get; set; } = 0.08f;

    public float DuckRelease { get; set; } = 0.7f;

    /// <summary>The gain duckable voices get now: 1 when nothing ducks them, down to <see cref="DuckLevel"/>.</summary>
    public float DuckGain { get; private set; } = 1f;

    /// <summary>
    /// The volume a voice is heard at: its own, the master volume, unless it is music the sound volume,
    /// and the duck when it is duckable.
    /// </summary>
    public float HeardVolume(AudioVoice voice) =>
        Math.Clamp(
            voice.Volume * MasterVolume * (voice.IsMusic ? 1f : Math.Clamp(SoundVolume, 0f, 1f)) * (voice.Duckable ? DuckGain : 1f),
            0f,
            1f);

    public override SystemSlot Slot => SystemSlot.Audio;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Every clip started since the runtime began, in order (tests read this as "what was heard").</summary>
    public List<string> History { get; } = new();

    internal void Start(AudioVoice v)
    {
        if (!_voices.Contains(v))
        {
            _voices.Add(v);
        }

        v.Playing = true;
        v.SelfPaused = false;
        History.Add(v.Clip?.Name ?? "");
        if (History.Count > 4096)
        {
            History.RemoveRange(0, 2048);
        }

        Output.Start(v);
    }

    internal void Stop(AudioVoice v)
    {
        if (v.Playing)
        {
            v.Playing = false;
            Output.Stop(v);
        }

        _voices.Remove(v);
    }

    public override void AfterLateFrame()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        StepDuck(dt);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var held = v.SelfPaused || (GlobalPause && !v.IgnoresGlobalPause);
            if (!held)
            {
                v.Time += dt;
                var len = v.Clip?.Length ?? 0f;
                if (v.Time >= len)
                {
                    if (v.Loop && len > 0f)
                    {
                        v.Time %= len;
                    }
                    else
                    {
                        v.Playing = false;
                        Output.Stop(v);
                        _voices.RemoveAt(i);
                        continue;
                    }
                }
            }

            Output.Update(v, HeardVolume(v), held);
        }
    }

    // The duck follows whether any ducking voice is heard: quick down, slow back up, so a sting never
    // leaves the music jumping.
    private void StepDuck(float dt)
    {
        var target = 1f;
        foreach (var v in _voices)
        {
            if (v.Ducks && v.Playing && !v.SelfPaused && !(GlobalPause && !v.IgnoresGlobalPause))
            {
                target = Math.Clamp(DuckLevel, 0f, 1f);
                break;
            }
        }

        var seconds = target < DuckGain ? DuckAttack : DuckRelease;
        var step = seconds > 0f ? dt / seconds : 1f;
        DuckGain = target < DuckGain ? MathF.Max(target, DuckGain - step) : MathF.Min(target, DuckGain + step);
    }

    public override void ObjectDestroyed(SceneObject obj)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source?.SceneObject == obj)
            {
                Stop(_voices[i]);
            }
        }
    }

    public override void Shutdown()
    {
        foreach (var v in _voices.ToArray())
        {
            Stop(v);
        }

        Output.Shutdown();
    }
}

/// <summary>A sound emitter on a scene object.</summary>
public sealed class AudioSource : Component
{
    private readonly AudioVoice _voice;
    private AudioClip? _clip;
    private float _volume = 1f;

    public AudioSource()
    {
        _voice = new AudioVoice(this);
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;

            // Music made on demand starts composing once it is put on a source that can be heard, so the
            // first Play does not wait for it; with no sound device it is never made at all.
            if (value is { IsMade: false } && System.Output.IsAvailable)
            {
                value.MakeInBackground();
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _voice.Loop;
        set => _voice.Loop = value;
    }

    /// <summary>Plays on while the global audio pause is on.</summary>
    public bool IgnoreGlobalPause
    {
        get => _voice.IgnoresGlobalPause;
        set => _voice.IgnoresGlobalPause = value;
    }

    /// <summary>Marks the source as music: the sound volume leaves it alone.</summary>
    public bool IsMusic
    {
        get => _voice.IsMusic;
        set => _voice.IsMusic = value;
    }

    /// <summary>Goes down while a sting plays (see <see cref="DucksMusic"/>).</summary>
    public bool Duckable
    {
        get => _voice.Duckable;
        set => _voice.Duckable = value;
    }

    /// <summary>A sting: while it plays, duckable sources (the music) are lowered.</summary>
    public bool DucksMusic
    {
        get => _voice.Ducks;
        set => _voice.Ducks = value;
    }

    /// <summary>What the listener hears from the main voice right now (0 when it is not playing).</summary>
    public float HeardVolume => _voice.Playing && !Destroyed ? System.HeardVolume(_voice) : 0f;

    public bool PlayOnCreate { get; set; }

    public bool Mute { get; set; }

    /// <summary>Playing (including while held by the global pause) and not past the clip's end.</summary>
    public bool IsPlaying => _voice.Playing && !_voice.SelfPaused;

    public float PlaybackTime
    {
        get => _voice.Time;
        set => _voice.Time = Math.Max(0f, value);
    }

    private AudioSystem System => SceneObject.Runtime.Audio;

    public void Play()
    {
        if (Clip == null || Destroyed)
        {
            return;
        }

        System.Stop(_voice);
        _voice.Clip = Clip;
        _voice.Volume = Mute ? 0f : _volume;
        _voice.Time = 0f;
        System.Start(_voice);
    }

    public void Stop() => System.Stop(_voice);

    public void Pause() => _voice.SelfPaused = _voice.Playing;

    public void UnPause() => _voice.SelfPaused = false;

    /// <summary>Plays a clip over whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || Destroyed)
        {
            return;
        }

        var v = new AudioVoice(this)
        {
            Clip = clip,
            Volume = Math.Clamp((Mute ? 0f : _volume) * volumeScale, 0f, 1f),
            IgnoresGlobalPause = IgnoreGlobalPause,
            IsMusic = IsMusic,
            Duckable = Duckable,
            Ducks = DucksMusic,
        };
        System.Start(v);
    }

    protected internal override void OnCreate()
    {
        if (PlayOnCreate && Enabled)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => System.Stop(_voice);
}
