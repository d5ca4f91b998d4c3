using System.CommandLine;
using System.Globalization;
using Kickline.Cli;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using OrrinAndroidAsset;

namespace Kickline.Host;

/// <summary>
/// "play": boots the game over the stand-in modules (boot scene, engine warm-up, save check, home scene),
/// printing the loading panel's progress frame by frame and what the home scene chose. Match play is not
/// part of this build, so it stops there and says so.
/// </summary>
public static class PlayVerb
{
    private const int DefaultMaxFrames = 600;

    // Error lines logged during the run, from any thread.
    private static int _errors;
    private static TextWriter _out = TextWriter.Null;

    private static readonly Option<string> SaveOption = new Option<string>("--save")
    {
        Description = "keep the save records in DIR/persistent, the cache and the preferences beside them " +
                      "(default: the user's data, cache and settings folders, where \"save\" looks too)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToWrite);

    private static readonly Option<bool> FixedOption = new("--fixed") { Description = "step 1/60 s per frame as fast as it goes, instead of real time" };

    private static readonly Option<bool> LogOption = new("--log") { Description = "echo every log line" };

    private static readonly Option<int> MaxFramesOption = PositiveFrames(new Option<int>("--max-frames")
    {
        Description = "frames allowed for reaching the home scene",
        HelpName = "N",
        DefaultValueFactory = _ => DefaultMaxFrames,
    }, allowZero: false);

    private static readonly Option<int> IdleFramesOption = PositiveFrames(new Option<int>("--idle-frames")
    {
        Description = "frames to keep running on the home scene before quitting, as a phone left on it",
        HelpName = "N",
    }, allowZero: true);

    private static readonly Option<string> EngineOption = EngineChoice.CreateOption();

    private static readonly Option<string> RankingOption = RankingVerb.CreatePlayOption();

    public static Command Create()
    {
        var command = new Command("play", "boot the game as a phone would and go as far as the home scene")
        {
            SaveOption, FixedOption, LogOption, MaxFramesOption, IdleFramesOption, EngineOption, RankingOption,
        };
        command.SetAction(Run);
        return command;
    }

    // A custom parser rather than a validator: a word that is no number is then the same one-line error.
    private static Option<int> PositiveFrames(Option<int> option, bool allowZero)
    {
        option.CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && (value > 0 || allowZero))
                return value;
            result.AddError($"{option.Name} needs a {(allowZero ? "whole number of 0 or more" : "positive whole number")}, not \"{text}\"");
            return 0;
        };
        return option;
    }

    /// <summary>The phone's host activity: its asset manager is, here, the read-only data folder itself.</summary>
    internal sealed class HostActivity(string dataFolder) : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => method == "getAssets" ? dataFolder : null;
    }

    private sealed record Options(bool Fixed, bool EchoLog, int MaxFrames, int IdleFrames);

    private static int Run(ParseResult parsed)
    {
        (_out, TextWriter error) = CliRunner.Writers(parsed);
        var options = new Options(parsed.GetValue(FixedOption), parsed.GetValue(LogOption),
            parsed.GetValue(MaxFramesOption), parsed.GetValue(IdleFramesOption));

        string content = AppFolders.FindContentRoot();
        if (!Directory.Exists(Path.Combine(content, "Resources")))
        {
            error.WriteLine($"play: no game content at {content} (set KICKLINE_CONTENT to the content folder)");
            return CliRunner.Failed;
        }
        // The engine first: a run that cannot have one leaves no folders behind.
        if (!EngineChoice.Register(parsed.GetValue(EngineOption)!, "play", bindDll: true, error)) return CliRunner.Failed;
        if (!UseFolders(parsed.GetValue(SaveOption), content, error)) return CliRunner.Failed;
        _out.WriteLine($"save folder   {AppFolders.persistentDataPath}");
        _out.WriteLine($"cache folder  {AppFolders.temporaryCachePath}");
        _out.WriteLine($"clock         {(options.Fixed ? "fixed 1/60 s per frame" : "real time")}");
        _out.WriteLine($"engine        {parsed.GetValue(EngineOption)}");
        using var ranking = RankingVerb.UseForPlay(parsed.GetValue(RankingOption), error);
        _out.WriteLine($"ranking       {ranking.Describe()}");

        _errors = 0;
        Engine.Initialize(options.Fixed ? new ManualClock(1.0 / 60.0) : new RealtimeClock());
        // Each run is an app's start, also when an earlier run in this process (a test's) already started one.
        GlobalInitialization.inited = false;
        var echo = _out;
        LogHandler onLog = (message, _, type) =>
        {
            bool bad = type is LogType.Error or LogType.Exception or LogType.Assert;
            if (bad) Interlocked.Increment(ref _errors);
            if (bad || type == LogType.Warning || options.EchoLog)
                echo.WriteLine($"  [frame {Time.frameCount}] {type}: {message}");
        };
        Log.MessageReceived += onLog;

        // The host is the phone: it alone puts the stand-ins where the real modules would be found.
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new HostActivity(AppFolders.streamingAssetsPath));
        ContentRegistry.RegisterUI();
        ContentScenes.Register();

        var pacer = options.Fixed ? null : new FramePacer(() => Time.realtimeSinceStartupAsDouble, Thread.Sleep);
        try
        {
            return Boot(options, pacer, error);
        }
        finally
        {
            Shutdown();
            Log.MessageReceived -= onLog;
        }
    }

    /// <summary>
    /// One frame; in real time, held to the app's target frame rate (60 per second when the app asks for
    /// none) by sleeping, the way a phone's display paces it. Fixed-step runs go as fast as they can.
    /// </summary>
    private static void RunFrame(FramePacer? pacer)
    {
        Engine.Frame();
        if (pacer is null) return;
        pacer.AfterFrame(Application.targetFrameInterval);
    }

    private static int Boot(Options options, FramePacer? pacer, TextWriter error)
    {
        Scenes.LoadScene(BootScene.SceneName);
        HomeScene? home = null;
        for (int i = 0; i < options.MaxFrames && home is null; i++)
        {
            RunFrame(pacer);
            home = EngineObject.FindObjectOfType<HomeScene>();
            // Once the home scene is there, a loading panel on screen is the next flow's, not the boot's.
            if (home is null) PrintLoading(null);
        }

        if (!GlobalInitialization.initCompleted)
        {
            error.WriteLine("play: the start-up did not complete; see the errors above");
            return CliRunner.Failed;
        }
        if (home is null)
        {
            error.WriteLine($"play: the home scene was not reached within {options.MaxFrames} frames");
            return CliRunner.Failed;
        }
        _out.WriteLine($"[frame {Time.frameCount,3}] home scene loaded");
        // The home scene's first frame.
        RunFrame(pacer);
        PrintLoading(home.entryChoice switch
        {
            HomeScene.EntryChoice.FirstLevel => "level " + HomeScene.FirstLevelId + " is loading",
            HomeScene.EntryChoice.ChooseRole => "the character creation is loading",
            _ => null,
        });
        if (options.IdleFrames > 0)
        {
            for (int i = 0; i < options.IdleFrames; i++) RunFrame(pacer);
            _out.WriteLine($"[frame {Time.frameCount,3}] left on the home scene for {options.IdleFrames} frame(s)");
        }

        PrintSave();
        _out.WriteLine($"home scene: {Explain(home)}");
        _out.WriteLine(RankingVerb.TrophyLine());
        _out.WriteLine("Matches cannot be played yet: this build has no match play, so nothing was played.");
        if (_errors > 0) _out.WriteLine($"{_errors} error line(s) were logged on the way (shown above).");
        return CliRunner.Ok;
    }

    private static void PrintLoading(string? whose)
    {
        var view = UIManager.HaveInstance ? UIManager.Instance.GetPanel<LoadingView>() : null;
        if (view is null) return;
        float p = view.shownProgress;
        _out.WriteLine($"[frame {Time.frameCount,3}] loading {Bar(p)} {p * 100,3:0}%{(whose is null ? "" : "  (" + whose + ")")}");
    }

    private static string Explain(HomeScene home) => home.entryChoice switch
    {
        HomeScene.EntryChoice.FirstLevel => $"started level {HomeScene.FirstLevelId}, the first level, because no level has been passed yet",
        HomeScene.EntryChoice.ChooseRole => "started the first-run character creation, because a level has been passed but no country is chosen",
        HomeScene.EntryChoice.StartView => "opened the start view, because the app has just started (boot type HomeBoot)",
        HomeScene.EntryChoice.LevelView => $"opened the level map with boot type {home.entryBootType}",
        HomeScene.EntryChoice.Nothing => $"opened nothing, because boot type {home.entryBootType} asks for no screen",
        _ => "did not decide anything",
    };

    private static void PrintSave()
    {
        var data = DataManager.Instance;
        int? version = data.HaveItem(GlobalInitialization.RecordVersionKey) ? data.GetItem<int?>(GlobalInitialization.RecordVersionKey, false) : null;
        _out.WriteLine($"save: record version {(version is { } v ? v.ToString(CultureInfo.InvariantCulture) : "none")}, "
            + $"{LevelManager.Instance.GetPassedLevelCount()} level(s) passed, "
            + $"country {(string.IsNullOrEmpty(PlayerManager.Instance.playerCountry) ? "not chosen" : PlayerManager.Instance.playerCountry)}, "
            + $"{ItemManager.Instance.items.Count} kind(s) of item");
    }

    private static string Bar(float p)
    {
        int filled = (int)MathF.Round(Math.Clamp(p, 0f, 1f) * 20);
        return "[" + new string('#', filled) + new string('.', 20 - filled) + "]";
    }

    /// <summary>With a root, everything goes under it (as tests do); otherwise the user's own data, cache and settings folders.</summary>
    internal static bool UseFolders(string? root, string content, TextWriter error)
    {
        try
        {
            if (root is not null)
            {
                AppFolders.UseRoot(Path.GetFullPath(root), content);
                return true;
            }
            if (UserFolders.Find() is not { } user)
            {
                error.WriteLine(UserFolders.Unknown("play", "--save"));
                return false;
            }
            AppFolders.ContentRoot = content;
            AppFolders.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
            AppFolders.persistentDataPath = user.Persistent;
            AppFolders.temporaryCachePath = user.Cache;
            AppFolders.PreferencesFile = user.Preferences;
            Directory.CreateDirectory(AppFolders.persistentDataPath);
            Directory.CreateDirectory(AppFolders.temporaryCachePath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder passed its check, but what goes inside it cannot be made (a file named "persistent").
            error.WriteLine($"play: the game's folders cannot be made: {ex.Message}");
            return false;
        }
    }

    // The app quits and its objects go, so that what closes on destruction (the file log) closes.
    internal static void Shutdown()
    {
        Engine.Quit();
        foreach (var scene in Scenes.LoadedScenes.ToList())
            foreach (var root in scene.Roots.ToArray())
                EngineObject.DestroyImmediate(root);
        Prefs.Save();
    }
}
