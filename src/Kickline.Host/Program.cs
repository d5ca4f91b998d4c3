using System.Globalization;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;

namespace Kickline.Host;

public static class Program
{
    private const string Usage =
        "usage: kickline <verb> [options]\n" +
        "  play [--save DIR] [--fixed] [--log] [--max-frames N]\n" +
        "                       boot the game as a phone would and go as far as the home scene;\n" +
        "                       --save DIR keeps the save records in DIR/persistent (cache and preferences beside it),\n" +
        "                       --fixed steps 1/60 s per frame instead of real time, --log echoes every log line\n" +
        "  save list|show KEY   list the save records of a folder, or print one decrypted (--dir FOLDER)\n" +
        "  engine --level N     play level N on the stand-in engine alone (--data DIR)\n";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.Write(Usage);
            return 2;
        }
        var rest = args[1..];
        switch (args[0])
        {
            case "play":
                return PlayVerb.Run(rest);
            case "save":
                return SaveVerb.Run(rest);
            case "engine":
                return EngineVerb.Run(rest);
            default:
                Console.Error.Write(Usage);
                return 2;
        }
    }
}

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

    private sealed class Options
    {
        public string? SaveRoot;
        public bool Fixed;
        public bool EchoLog;
        public int MaxFrames = DefaultMaxFrames;
    }

    /// <summary>The phone's host activity: its asset manager is, here, the read-only data folder itself.</summary>
    private sealed class HostActivity(string dataFolder) : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => method == "getAssets" ? dataFolder : null;
    }

    public static int Run(string[] args)
    {
        var options = Parse(args);
        if (options is null) return 2;

        string content = AppFolders.FindContentRoot();
        if (!Directory.Exists(Path.Combine(content, "Resources")))
        {
            Console.Error.WriteLine($"play: no game content at {content} (set KICKLINE_CONTENT to the content folder)");
            return 1;
        }
        if (!UseFolders(options.SaveRoot, content)) return 1;
        Console.WriteLine($"save folder   {AppFolders.persistentDataPath}");
        Console.WriteLine($"cache folder  {AppFolders.temporaryCachePath}");
        Console.WriteLine($"clock         {(options.Fixed ? "fixed 1/60 s per frame" : "real time")}");

        _errors = 0;
        Engine.Initialize(options.Fixed ? new ManualClock(1.0 / 60.0) : new RealtimeClock());
        Log.MessageReceived += (message, _, type) =>
        {
            bool bad = type is LogType.Error or LogType.Exception or LogType.Assert;
            if (bad) Interlocked.Increment(ref _errors);
            if (bad || type == LogType.Warning || options.EchoLog)
                Console.WriteLine($"  [frame {Time.frameCount}] {type}: {message}");
        };

        // The host is the phone: it alone puts the stand-ins where the real modules would be found.
        StandInModules.RegisterAll();
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new HostActivity(AppFolders.streamingAssetsPath));
        ContentRegistry.RegisterUI();
        ContentScenes.Register();

        try
        {
            return Boot(options);
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>
    /// One frame; in real time, held to the app's target frame rate (60 per second when the app asks for
    /// none), the way a phone's display paces it. Fixed-step runs go as fast as they can.
    /// </summary>
    private static void RunFrame(Options options)
    {
        double start = Time.realtimeSinceStartupAsDouble;
        Engine.Frame();
        if (options.Fixed) return;
        double interval = Application.targetFrameInterval;
        if (interval <= 0) interval = 1.0 / 60.0;
        double left = start + interval - Time.realtimeSinceStartupAsDouble;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private static int Boot(Options options)
    {
        Scenes.LoadScene(BootScene.SceneName);
        HomeScene? home = null;
        for (int i = 0; i < options.MaxFrames && home is null; i++)
        {
            RunFrame(options);
            home = EngineObject.FindObjectOfType<HomeScene>();
            // Once the home scene is there, a loading panel on screen is the next flow's, not the boot's.
            if (home is null) PrintLoading(null);
        }

        if (!GlobalInitialization.initCompleted)
        {
            Console.Error.WriteLine("play: the start-up did not complete; see the errors above");
            return 1;
        }
        if (home is null)
        {
            Console.Error.WriteLine($"play: the home scene was not reached within {options.MaxFrames} frames");
            return 1;
        }
        Console.WriteLine($"[frame {Time.frameCount,3}] home scene loaded");
        // The home scene's first frame.
        RunFrame(options);
        PrintLoading(home.entryChoice switch
        {
            HomeScene.EntryChoice.FirstLevel => "level " + HomeScene.FirstLevelId + " is loading",
            HomeScene.EntryChoice.ChooseRole => "the character creation is loading",
            _ => null,
        });

        PrintSave();
        Console.WriteLine($"home scene: {Explain(home)}");
        Console.WriteLine("Matches cannot be played yet: this build has no match play, so nothing was played.");
        if (_errors > 0) Console.WriteLine($"{_errors} error line(s) were logged on the way (shown above).");
        return 0;
    }

    private static void PrintLoading(string? whose)
    {
        var view = UIManager.HaveInstance ? UIManager.Instance.GetPanel<LoadingView>() : null;
        if (view is null) return;
        float p = view.shownProgress;
        Console.WriteLine($"[frame {Time.frameCount,3}] loading {Bar(p)} {p * 100,3:0}%{(whose is null ? "" : "  (" + whose + ")")}");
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
        Console.WriteLine($"save: record version {(version is { } v ? v.ToString(CultureInfo.InvariantCulture) : "none")}, "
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
    private static bool UseFolders(string? root, string content)
    {
        if (root is not null)
        {
            AppFolders.UseRoot(Path.GetFullPath(root), content);
            return true;
        }
        AppFolders.ContentRoot = content;
        AppFolders.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        // Not verified: on a first run the folders may not exist yet, and an unverified path is still the right one.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache)) cache = Path.Combine(home, ".cache");
        if (!Path.IsPathRooted(data) || !Path.IsPathRooted(config) || !Path.IsPathRooted(cache))
        {
            Console.Error.WriteLine("play: the user's data, settings and cache folders are unknown (is HOME set?); choose a folder with --save DIR");
            return false;
        }
        AppFolders.persistentDataPath = Path.Combine(data, "kickline");
        AppFolders.temporaryCachePath = Path.Combine(cache, "kickline");
        AppFolders.PreferencesFile = Path.Combine(config, "kickline", "prefs.json");
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        Directory.CreateDirectory(AppFolders.temporaryCachePath);
        return true;
    }

    // The app quits and its objects go, so that what closes on destruction (the file log) closes.
    private static void Shutdown()
    {
        Engine.Quit();
        foreach (var scene in Scenes.LoadedScenes.ToList())
            foreach (var root in scene.Roots.ToArray())
                EngineObject.DestroyImmediate(root);
        Prefs.Save();
    }

    private static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--save" when i + 1 < args.Length:
                    o.SaveRoot = args[++i];
                    break;
                case "--fixed":
                    o.Fixed = true;
                    break;
                case "--log":
                    o.EchoLog = true;
                    break;
                case "--max-frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out o.MaxFrames) || o.MaxFrames <= 0)
                    {
                        Console.Error.WriteLine("play: --max-frames needs a positive whole number");
                        return null;
                    }
                    break;
                default:
                    Console.Error.WriteLine($"play: unknown or incomplete option \"{args[i]}\"");
                    Console.Error.WriteLine("usage: play [--save DIR] [--fixed] [--log] [--max-frames N]");
                    return null;
            }
        }
        return o;
    }
}
