using System.Runtime.InteropServices;
using Raylib_cs;
using Stacktown.Engine;

namespace Stacktown.Desktop;

/// <summary>
/// Plays what the engine's <see cref="Sounds"/> service asks for through the window library's audio device:
/// every effect made at start, a few voices per effect, the music loop as a stream. Without an audio device
/// the game goes on silently. With a log file every play is written there as a line, for scripted runs.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    public const string SilentLine = "No audio device: the game runs without sound.";

    private StreamWriter? log;
    private string? logPath;
    private Sounds? sounds;
    private GameHost? host;
    private Sound[]? bases;
    private Sound[][]? voices;
    private int[]? nextVoice;
    private Music music;
    private byte* musicBytes;
    private bool device;
    private bool musicLoaded;
    private bool musicWanted;
    private float shownMusicVolume = -1f;

    private readonly Task<(short[][] Effects, short[] Music, double Ms)> made;

    public AudioPlayer(string? logPath)
    {
        // Made while the window opens, so start-up does not wait for it.
        made = Task.Run(Make);
        if (logPath != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(logPath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                log = new StreamWriter(logPath, append: false);
                this.logPath = logPath;
            }
            catch (Exception e) when (AppData.IsFileSystemRefusal(e))
            {
                RunLog.Warning($"Could not write the sound log {logPath}: {e.Message}");
            }
        }
    }

    /// <summary>Plays what this engine asks for from now on (a new game after "Start over" brings a new engine).</summary>
    public void Attach(GameHost engine)
    {
        if (sounds != null)
        {
            sounds.Played -= OnPlayed;
        }

        host = engine;
        sounds = Sounds.Of(engine);
        sounds.DeviceMissing = !device;
        sounds.Played += OnPlayed;
    }

    /// <summary>Milliseconds the effects and the music took to make at start.</summary>
    public double SynthesisMs { get; private set; }

    /// <summary>Milliseconds the start-up still had to wait for them once the window was open.</summary>
    public double StartupWaitMs { get; private set; }

    public bool HasDevice => device;

    private static (short[][] Effects, short[] Music, double Ms) Make()
    {
        var start = FrameStats.Now;
        var kinds = Enum.GetValues<SoundKind>();
        var effects = new short[kinds.Length][];
        foreach (var kind in kinds)
        {
            effects[(int)kind] = SoundSynth.Render(kind);
        }

        var music = SoundSynth.RenderMusic();
        return (effects, music, FrameStats.Ms(start, FrameStats.Now));
    }

    /// <summary>Opens the device and makes the sounds; false (and one information line) when there is no device.</summary>
    public bool Open()
    {
        // The library warns on a missing device; here that is an ordinary case, told in one line of our own.
        if (MayHaveDevice())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            device = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        var waitStart = FrameStats.Now;
        var (effects, loop, ms) = made.Result;
        SynthesisMs = ms;
        StartupWaitMs = FrameStats.Ms(waitStart, FrameStats.Now);
        var kinds = Enum.GetValues<SoundKind>();
        RunLog.Info(FormattableString.Invariant($"Sounds made in {SynthesisMs:0} ms (start-up waited {StartupWaitMs:0} ms)"));

        LogLine(FormattableString.Invariant($"synthesis {SynthesisMs:0.0} ms, start-up waited {StartupWaitMs:0.0} ms for it"));

        if (!device)
        {
            RunLog.Notice(SilentLine);
            LogLine("no audio device");
            return false;
        }

        bases = new Sound[kinds.Length];
        voices = new Sound[kinds.Length][];
        nextVoice = new int[kinds.Length];
        foreach (var kind in kinds)
        {
            var k = (int)kind;
            fixed (short* data = effects[k])
            {
                // The sound copies the samples, so the managed array may move afterwards.
                var wave = new Wave { SampleCount = (uint)effects[k].Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                bases[k] = Raylib.LoadSoundFromWave(wave);
            }

            voices[k] = new Sound[Sounds.MaxVoices(kind)];
            voices[k][0] = bases[k];
            for (var v = 1; v < voices[k].Length; v++)
            {
                voices[k][v] = Raylib.LoadSoundAlias(bases[k]);
            }
        }

        // The stream reads its WAV bytes while it plays: they live in unmanaged memory until it is unloaded.
        var wav = WavFile.Encode(loop, SoundSynth.SampleRate);
        musicBytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(musicBytes, wav.Length));
        fixed (byte* ext = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, musicBytes, wav.Length);
        }

        musicLoaded = Raylib.IsMusicValid(music);
        if (musicLoaded)
        {
            music.Looping = true;
        }

        return true;
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server to talk to (a build machine, a
    /// virtual screen): opening the device there only fills the error output with the sound library's complaints.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Once a frame: keeps the music stream fed and at the current volume.</summary>
    public void Update()
    {
        if (sounds == null || host == null)
        {
            return;
        }

        var volume = sounds.EffectiveMusicVolume;
        var wanted = volume > 0f;
        if (wanted != musicWanted)
        {
            musicWanted = wanted;
            LogLine(FormattableString.Invariant($"{host.Time.FrameCount} music {(wanted ? "plays" : "stops")} (loop of {SoundSynth.MusicSeconds} s, volume {volume:0.00})"));
        }

        if (!device || !musicLoaded)
        {
            return;
        }

        if (wanted && !Raylib.IsMusicStreamPlaying(music))
        {
            Raylib.PlayMusicStream(music);
        }
        else if (!wanted && Raylib.IsMusicStreamPlaying(music))
        {
            Raylib.PauseMusicStream(music);
        }

        if (volume != shownMusicVolume)
        {
            Raylib.SetMusicVolume(music, volume);
            shownMusicVolume = volume;
        }

        Raylib.UpdateMusicStream(music);
    }

    private void OnPlayed(SoundPlay play)
    {
        var volume = sounds!.EffectiveEffectsVolume * play.Volume;
        LogLine(FormattableString.Invariant($"{play.Frame} {play.Kind} pitch {play.Pitch:0.000} volume {volume:0.00}"));
        if (!device || voices == null || nextVoice == null || volume <= 0f)
        {
            return;
        }

        var k = (int)play.Kind;
        var pool = voices[k];

        // A free voice if there is one, else the one that started longest ago.
        var chosen = -1;
        for (var i = 0; i < pool.Length; i++)
        {
            var v = (nextVoice[k] + i) % pool.Length;
            if (!Raylib.IsSoundPlaying(pool[v]))
            {
                chosen = v;
                break;
            }
        }

        if (chosen < 0)
        {
            chosen = nextVoice[k];
        }

        nextVoice[k] = (chosen + 1) % pool.Length;
        var sound = pool[chosen];
        Raylib.SetSoundPitch(sound, play.Pitch);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (sounds != null)
        {
            sounds.Played -= OnPlayed;
        }

        if (device)
        {
            if (musicLoaded)
            {
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
                musicLoaded = false;
            }

            if (voices != null && bases != null)
            {
                for (var k = 0; k < voices.Length; k++)
                {
                    for (var v = 1; v < voices[k].Length; v++)
                    {
                        Raylib.UnloadSoundAlias(voices[k][v]);
                    }

                    Raylib.UnloadSound(bases[k]);
                }

                voices = null;
            }

            Raylib.CloseAudioDevice();
            device = false;
        }

        if (musicBytes != null)
        {
            NativeMemory.Free(musicBytes);
            musicBytes = null;
        }

        try
        {
            log?.Dispose();
        }
        catch (Exception e) when (AppData.IsFileSystemRefusal(e))
        {
            LogFailed(e);
        }
    }

    /// <summary>A line of the sound log; a log that can no longer be written is given up with one warning, the game plays on.</summary>
    private void LogLine(string line)
    {
        if (log == null)
        {
            return;
        }

        try
        {
            log.WriteLine(line);
        }
        catch (Exception e) when (AppData.IsFileSystemRefusal(e))
        {
            LogFailed(e);
        }
    }

    private void LogFailed(Exception e)
    {
        var failed = log;
        log = null;
        if (failed != null)
        {
            RunLog.Warning($"Could not write the sound log {logPath}: {e.Message}");
            try
            {
                // Its buffer cannot be written either: the file is closed without it.
                failed.BaseStream.Dispose();
            }
            catch (Exception ignored) when (AppData.IsFileSystemRefusal(ignored))
            {
            }
        }
    }
}
