using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// What "play" prints of what is heard and read on the pitch, one line each, stamped by the trace it writes
/// through: each commentary word shown (its kind, its number text, where it stands), each sound started (the
/// clip, the source, the cross-fade of a music start, or "silent" when nothing of it is heard) and each stop
/// of the music. It only listens; it plays and shows nothing.
/// </summary>
public sealed class SoundTrace : IDisposable
{
    private readonly Action<string> _line;
    private readonly Action<CommentaryManager.EText, string, Vector3> _onWord;
    private readonly Action<AudioSource, AudioPlayRecord> _onSound;
    private readonly Action _onMusicStop;

    public SoundTrace(Action<string> line)
    {
        _line = line;
        _onWord = (kind, number, at) => _line(Word(kind, number, at));
        _onSound = (source, record) => _line(Sound(source, record));
        _onMusicStop = () => _line("music stops");
        CommentaryManager.wordShown += _onWord;
        AudioSource.started += _onSound;
        MatchAudioManager.musicStopped += _onMusicStop;
    }

    public void Dispose()
    {
        CommentaryManager.wordShown -= _onWord;
        AudioSource.started -= _onSound;
        MatchAudioManager.musicStopped -= _onMusicStop;
    }

    /// <summary>"word Scored2 at (40.1, 3.0, -2.0)", with the number text after the kind when there is one.</summary>
    public static string Word(CommentaryManager.EText kind, string number, Vector3 at) =>
        string.Create(CultureInfo.InvariantCulture,
            $"word {kind}{(number.Length == 0 ? "" : " \"" + number + "\"")} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})");

    /// <summary>"sound CLIP on SOURCE", then ", fade 1.00 s" for a music source fading in, or ", silent".</summary>
    public static string Sound(AudioSource source, in AudioPlayRecord record)
    {
        var (fade, silent) = MatchAudioManager.Describe(source, record);
        string how = silent ? ", silent" : fade > 0f ? string.Create(CultureInfo.InvariantCulture, $", fade {fade:0.00} s") : "";
        return $"sound {record.Clip.name} on {source.name}{(record.OneShot ? " (one-shot)" : "")}{how}";
    }

    // ---- the volume settings, as the settings dialog's two buttons set them ----

    public static readonly Option<string> SoundVolumeOption = VolumeOption("--sound-volume", "sound effects");
    public static readonly Option<string> MusicVolumeOption = VolumeOption("--music-volume", "music");

    private static Option<string> VolumeOption(string name, string what)
    {
        var option = new Option<string>(name)
        {
            Description = $"set the {what} volume of the save's \"{GameVolumnManager.SaveKey}\" record once the home scene is there, as the settings button does",
            HelpName = "0|1",
        };
        option.Validators.Add(r =>
        {
            string? text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (text is not null && !TryVolume(text, out _)) r.AddError($"{name} \"{text}\": a volume is 0 or 1");
        });
        return option;
    }

    /// <summary>The settings buttons know two levels only: off (0) and on (1).</summary>
    public static bool TryVolume(string text, out float volume)
    {
        volume = text == "0" ? 0f : 1f;
        return text is "0" or "1";
    }

    /// <summary>The volumes asked for by one run, read when it starts.</summary>
    public readonly record struct Volumes(float? Sound, float? Music)
    {
        public static Volumes Read(ParseResult parsed) => new(Parse(parsed.GetValue(SoundVolumeOption)), Parse(parsed.GetValue(MusicVolumeOption)));

        private static float? Parse(string? text) => text is not null && TryVolume(text, out float v) ? v : null;

        /// <summary>Stores the asked volumes through the volume manager (which saves and announces them) and says so.</summary>
        public void Apply(TextWriter output)
        {
            if (Sound is null && Music is null) return;
            var volumes = GameVolumnManager.Instance;
            if (Sound is { } s) volumes.volumnSound = s;
            if (Music is { } m) volumes.volumnMusic = m;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[frame {Time.frameCount,5}] sound setting: sound {volumes.volumnSound:0.##}, music {volumes.volumnMusic:0.##} (saved as \"{GameVolumnManager.SaveKey}\")"));
        }
    }
}
