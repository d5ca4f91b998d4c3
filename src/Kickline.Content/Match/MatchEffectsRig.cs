using System.Text.Json.Serialization;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content;

/// <summary>
/// The match's words and sounds as the editor would make them: the word layouts under "3DTexts/" from their data,
/// the commentary manager, and the match audio manager with two cross-fading music sources, an effects source and
/// a rewind source, its clips taken from the clip catalogue. Also the home scene's menu music.
/// </summary>
public static class MatchEffectsRig
{
    public const string CataloguePath = "Audio/ClipCatalogue";
    public const string LayoutsPath = "3DTexts/Layouts";

    /// <summary>A clip of the catalogue: its name, length in seconds, the scene field it fills and, in a power table, its step.</summary>
    public sealed class ClipEntry
    {
        public string name = string.Empty;
        public float length;
        public string use = string.Empty;
        public float fromValue;
    }

    public sealed class ClipCatalogue
    {
        public ClipEntry[] clips = [];
    }

    /// <summary>A word layout: its word (or a number child instead), letter height in metres and colour.</summary>
    public sealed class WordLayout
    {
        public string kind = string.Empty;
        public string? text;
        public bool numbered;
        public float size = 1f;
        public float[] color = [1f, 1f, 1f, 1f];
    }

    public sealed class WordLayouts
    {
        // Entry by entry: one bad word costs that word, not every word.
        [JsonConverter(typeof(EntryByEntryConverter<WordLayout>))]
        public WordLayout[] layouts = [];
    }

    private static readonly object WarmGate = new();
    private static Task? _layoutsReaderWarm;

    /// <summary>
    /// Builds the word layouts' reader on a worker, once per process: every match scene's build reads the
    /// layouts, and the first read builds the reader, a few milliseconds of the level start's heaviest frame.
    /// </summary>
    public static Task PrepareWordLayouts()
    {
        lock (WarmGate) return _layoutsReaderWarm ??= Task.Run(static () => Resources.Prewarm(LayoutsPath, typeof(WordLayouts)));
    }

    /// <summary>Builds the words and sounds under the match scene's root; answers the audio manager.</summary>
    public static MatchAudioManager Build(SceneObject parent)
    {
        RegisterWordLayouts();
        var node = new SceneObject("MatchEffects", parent.transform);
        node.AddComponent<CommentaryManager>();
        var clips = LoadClips();

        var music = new AudioSource[2];
        var followers = new MusicAudioSource[2];
        for (int i = 0; i < music.Length; i++)
        {
            var source = new SceneObject("Music" + (char)('A' + i), node.transform);
            music[i] = source.AddComponent<AudioSource>(s => s.loop = true);
            followers[i] = source.AddComponent<MusicAudioSource>();
        }
        var effects = new SceneObject("Effects", node.transform);
        var effectsSource = effects.AddComponent<AudioSource>();
        effects.AddComponent<SoundAudioSource>();
        var rewind = new SceneObject("Rewind", node.transform);
        var rewindSource = rewind.AddComponent<AudioSource>(s => s.loop = true);
        rewind.AddComponent<SoundAudioSource>();

        return node.AddComponent<MatchAudioManager>(m =>
        {
            m.musicAudioSouce = music;
            m.musicAudioSouceCtr = followers;
            m.soundAudioSouce = effectsSource;
            m.rewindAudioSource = rewindSource;
            m.gameStart = One(clips, "gameStart");
            m.rewindSound = One(clips, "rewindSound");
            m.youthTrainingScored = One(clips, "youthTrainingScored");
            m.clipHitGoalPost = One(clips, "clipHitGoalPost");
            m.shotSound = One(clips, "shotSound");
            m.youthTrainingBg = One(clips, "youthTrainingBg");
            m.reviewBg = One(clips, "reviewBg");
            m.youthReviewBg = One(clips, "youthReviewBg");
            m.normalScored = All(clips, "normalScored");
            m.soundMiss = All(clips, "soundMiss");
            m.starSounds = All(clips, "starSounds");
            m.ClubMatchBgs = All(clips, "ClubMatchBgs");
            m.CountryMatchBgs = All(clips, "CountryMatchBgs");
            m.passSound = Table(clips, "passSound");
            m.drribleSound = Table(clips, "drribleSound");
            m.touchSound = Table(clips, "touchSound");
        });
    }

    /// <summary>The home scene's menu music, on a source that follows the music volume.</summary>
    public static UIBackgroundManager BuildMenuMusic(SceneObject parent)
    {
        var clips = LoadClips();
        var node = new SceneObject("MenuMusic", parent.transform);
        var source = node.AddComponent<AudioSource>(s => s.loop = true);
        node.AddComponent<MusicAudioSource>();
        return node.AddComponent<UIBackgroundManager>(m =>
        {
            m.audioSource = source;
            m.defaultClip = One(clips, "defaultClip");
            m.changeSuitClip = One(clips, "changeSuitClip");
            m.trophyActivityClip = One(clips, "trophyActivityClip");
        });
    }

    /// <summary>The catalogue's clips, in its order; none, with an error line, when it cannot be read.</summary>
    public static List<(ClipEntry Entry, AudioClip Clip)> LoadClips()
    {
        var list = new List<(ClipEntry, AudioClip)>();
        var catalogue = Resources.Load<ClipCatalogue>(CataloguePath);
        if (catalogue?.clips is null)
        {
            Log.Error($"Clip catalogue \"{CataloguePath}\" is missing or unreadable; the game is silent");
            return list;
        }
        foreach (var entry in catalogue.clips)
        {
            if (entry is null || string.IsNullOrEmpty(entry.name) || !float.IsFinite(entry.length) || entry.length <= 0f)
            {
                Log.Error($"Clip catalogue: the entry \"{entry?.name}\" has no name or no sane length; it is left out");
                continue;
            }
            list.Add((entry, new AudioClip(entry.name, entry.length)));
        }
        return list;
    }

    private static AudioClip? One(List<(ClipEntry Entry, AudioClip Clip)> clips, string use)
    {
        foreach (var (entry, clip) in clips)
            if (entry.use == use) return clip;
        return null;
    }

    private static AudioClip?[] All(List<(ClipEntry Entry, AudioClip Clip)> clips, string use)
    {
        var found = new List<AudioClip?>();
        foreach (var (entry, clip) in clips)
            if (entry.use == use) found.Add(clip);
        return found.ToArray();
    }

    private static MatchAudioManager.AudioByValue Table(List<(ClipEntry Entry, AudioClip Clip)> clips, string use)
    {
        var steps = new List<MatchAudioManager.AudioValues>();
        foreach (var (entry, clip) in clips)
            if (entry.use == use) steps.Add(new MatchAudioManager.AudioValues { fromValue = entry.fromValue, audio = clip });
        steps.Sort(static (a, b) => a.fromValue.CompareTo(b.fromValue));
        return new MatchAudioManager.AudioByValue { audioValues = steps.ToArray() };
    }

    /// <summary>Registers a layout under "3DTexts/&lt;kind&gt;" for each word of the layout data. Safe to call again.</summary>
    public static void RegisterWordLayouts()
    {
        var data = Resources.Load<WordLayouts>(LayoutsPath);
        if (data?.layouts is null)
        {
            Log.Error($"Word layouts \"{LayoutsPath}\" are missing or unreadable; no commentary words are shown");
            return;
        }
        foreach (var layout in data.layouts)
        {
            if (layout is null || string.IsNullOrEmpty(layout.kind)) continue;
            var captured = layout;
            Resources.RegisterPrefab(CommentaryManager.ResourceFolder + layout.kind, () => BuildWord(captured));
        }
    }

    private static SceneObject BuildWord(WordLayout layout)
    {
        var word = new SceneObject(layout.kind);
        // A numbered word carries its text on a child that the manager finds by name.
        var holder = layout.numbered ? new SceneObject(CommentaryManager.NumberChildName, word.transform) : word;
        var c = layout.color is { Length: >= 3 } ? layout.color : [1f, 1f, 1f, 1f];
        holder.AddComponent<Text3D>(t =>
        {
            t.text = layout.numbered ? string.Empty : layout.text ?? layout.kind;
            t.characterSize = layout.size > 0f ? layout.size : 1f;
            t.color = new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
        });
        word.AddComponent<CommentaryEntity>();
        return word;
    }
}
