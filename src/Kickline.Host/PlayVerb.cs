using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Kickline.Cli;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using OrrinAndroidAsset;

namespace Kickline.Host;

/// <summary>
/// "play": boots the game over the stand-in modules (boot scene, engine warm-up, save check, home scene),
/// printing the loading panel's progress frame by frame and what the home scene chose; then plays the newest
/// level (or the one asked) to its end with the automatic player, or with a script of swipes, frame by frame,
/// and leaves it through the level-end view's continue button, back to the home scene.
/// </summary>
public static class PlayVerb
{
    private const int DefaultMaxFrames = 600;
    private const int DefaultMaxLevelFrames = 30000;

    // Frames from the level's start to its first kick-off past which the level is taken as one this build cannot play.
    private const int KickOffFrames = 1800;

    // Error lines logged during the run, from any thread.
    private static int _errors;
    private static TextWriter _out = TextWriter.Null;
    private static CameraArrivals? _arrivals;
    private static LevelStartFrames? _frameTimes;
    private static MapPlay? _map;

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

    private static readonly Option<int> MaxLevelFramesOption = PositiveFrames(new Option<int>("--max-level-frames")
    {
        Description = "frames allowed for the level, from its start to the home scene again, restarts included",
        HelpName = "N",
        DefaultValueFactory = _ => DefaultMaxLevelFrames,
    }, allowZero: false);

    private static readonly Option<string> LevelOption = LevelId(new Option<string>("--level")
    {
        Description = "the level to play, by its id (default: the newest level the save may play)",
        HelpName = "N",
    });

    private static readonly Option<string> SwipesOption = new Option<string>("--swipes")
    {
        Description = "swipe the strokes of this script instead of aiming: one stroke a line, samples TIME:X,Y "
                      + "(seconds from the press, screen pixels from the lower left), each answering the next wait for a swipe",
        HelpName = "FILE",
    }.Validate(PathUse.FileToRead);

    private static readonly Option<string> PicturesOption = new Option<string>("--pictures")
    {
        Description = "a folder to write the pitch, the camera's view and the screen into at each touch and goal and at the level-end view (made if missing)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToWrite);

    private static readonly Option<bool> RenderDigestsOption = new("--render-digests")
    {
        Description = "print a digest of the match's render buffer at every frame from the first kick-off, to compare runs",
    };

    private static readonly Option<int> LoseOption = PositiveFrames(new Option<int>("--lose")
    {
        Description = "the automatic player kicks its Nth touch of the level out of play, once, to meet the rewind offer "
                      + "(the first touch has nothing to rewind to: lost, it restarts the level with no dialog; the offer comes from 2 on)",
        HelpName = "N",
    }, allowZero: false);

    private static readonly Option<string> AdOption = new Option<string>("--ad")
    {
        Description = "the phone's rewarded ads: \"granted\" (a video is ready and watched to the end), \"declined\" (cut short), "
                      + "\"silent\" (never answers), \"not-loaded\" (none ready), \"offline\" (no network)",
        HelpName = "OUTCOME",
    }.AcceptOnlyFromAmong(RewindPlay.AdWords);

    private static readonly Option<string> SdkOption = new Option<string>("--sdk")
    {
        Description = "script the phone's SDK from a JSON file instead: network, ad readiness, ad outcomes, ad length, remote configuration (see the README)",
        HelpName = "FILE",
    }.Validate(PathUse.FileToRead);

    private static readonly Option<string> RewindOption = new Option<string>("--rewind")
    {
        Description = "how the player answers a rewind offer: \"take\" (tap the free or video button after 1 s, let an interstitial count down), "
                      + "\"decline\" (tap close as soon as it shows) or \"wait\" (leave the dialog alone)",
        DefaultValueFactory = _ => "take",
    }.AcceptOnlyFromAmong("take", "decline", "wait");

    private static readonly Option<string> EngineOption = EngineChoice.CreateOption();

    private static readonly Option<string> RankingOption = RankingVerb.CreatePlayOption();

    public static Command Create()
    {
        var command = new Command("play", "boot the game as a phone would and play a level to its end with an automatic player")
        {
            SaveOption, FixedOption, LogOption, MaxFramesOption, IdleFramesOption, LevelOption, SwipesOption, PicturesOption,
            MaxLevelFramesOption, RenderDigestsOption, EngineOption, RankingOption, LoseOption, AdOption, SdkOption, RewindOption,
            GuidePlay.LanguageOption, SoundTrace.SoundVolumeOption, SoundTrace.MusicVolumeOption,
            TrophyPlay.MoreTimeOption, TrophyPlay.AttemptsOption, TrophyPlay.SeedOption, CutSceneSkipPlay.NoSkipOption, LevelStartFrames.FrameTimesOption,
        };
        FirstRunPlay.AddOptions(command);
        MapPlay.AddTo(command);
        CareerPlay.AddOptions(command);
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

    private static Option<string> LevelId(Option<string> option)
    {
        option.Validators.Add(result =>
        {
            string? id = result.GetValueOrDefault<string>();
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                result.AddError($"{option.Name} \"{id}\": a level id is a positive whole number");
        });
        return option;
    }

    /// <summary>
    /// In fixed steps, the frame waits for the engine thread just before the drain of the engine's messages:
    /// a kick that the frame's input queued, and the steps its match queued, have then always run when the
    /// drain looks, so the frame in which their messages arrive and play resumes does not depend on how quick
    /// the engine thread was. Runs just before the engine thread's drain.
    /// </summary>
    [ExecutionOrder(99)]
    internal sealed class FixedStepEngineLock : Behaviour
    {
        protected override void OnUpdate()
        {
            if (MatchEngineUpdateThread.HaveInstance && !MatchEngineUpdateThread.Instance.stopped)
                MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone();
        }
    }

    /// <summary>The phone's host activity: its asset manager is, here, the read-only data folder itself.</summary>
    internal sealed class HostActivity(string dataFolder) : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => method == "getAssets" ? dataFolder : null;
    }

    private sealed record Options(bool Fixed, bool EchoLog, int MaxFrames, int IdleFrames, string? Level, SwipeScript? Swipes,
        string? Pictures, int MaxLevelFrames, bool RenderDigests, bool MoreTime = false, int Attempts = AutoPlayer.MaxAttempts)
    {
        /// <summary>The touch of the run to lose on purpose; 0 for none.</summary>
        public int LoseTouch { get; init; }

        public RewindChoice Rewind { get; init; }
    }

    private static SoundTrace.Volumes _volumes;

    /// <summary>The seed of the game's shared dice in fixed-step runs.</summary>
    public const int FixedSeed = 9;

    private static FirstRunPlay? _firstRun;

    // --no-skip: the cut scenes play whole.
    private static bool _noSkip;

    // Whether --levels was given: with --map the career is then played through the map.
    private static bool _careerLevels;
    private static RankingVerb.Service? _ranking;

    // SIGTERM, SIGINT or SIGHUP (a closed terminal) as its number once one has come; 0 before. A frame runs
    // whole (a level's result is written inside one), and the run stops before the next one.
    private static volatile int _stopSignal;

    /// <summary>Unwinds the run from the frame loop once a stop signal has come.</summary>
    private sealed class StopSignalled : Exception;

    private const int FilesForARun = 76;

    /// <summary>Unwinds the run from the frame loop once the system has run short of descriptors, memory or threads.</summary>
    private sealed class ShortageStop(string what) : Exception(what);

    // The first signal decides the stop line and the exit status; a later one is held and changes neither.
    private static void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref _stopSignal, context.Signal switch
        {
            PosixSignal.SIGINT => SigInt,
            PosixSignal.SIGHUP => SigHup,
            _ => SigTerm,
        }, 0);
    }

    // In a process of its own the handlers stay for the rest of it: let go when the run returns, they would hand
    // a signal that comes while the process exits to its default action, a status of its own.
    private static PosixSignalRegistration[]? _heldToExit;

    private sealed class StopSignals(PosixSignalRegistration[] handlers) : IDisposable
    {
        public void Dispose()
        {
            foreach (var handler in handlers) handler.Dispose();
        }
    }

    private static StopSignals? HoldStopSignals()
    {
        PosixSignalRegistration[] handlers =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal),
        ];
        if (!Program.OwnsProcess) return new StopSignals(handlers);
        _heldToExit = handlers;
        return null;
    }

    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    // The stop an output that no longer takes writes makes, when it is not a terminal (a closed terminal's first
    // failed write is its hang-up, whether or not the signal comes, or comes first).
    private const int OutputLost = -1;

    // Whether the run is to stop before its next frame: a stop signal came, or the output was lost.
    private static bool StopDue()
    {
        if (_stopSignal != 0) return true;
        if (_out is not OutputWriter { lost: true } output) return false;
        Interlocked.CompareExchange(ref _stopSignal, output.terminal ? SigHup : OutputLost, 0);
        return true;
    }

    /// <summary>The exit code of a run stopped by a signal, as a shell gives a process the signal ended: 128 + its number.</summary>
    public static int SignalExitCode(int signal) => 128 + signal;

    private static int Run(ParseResult parsed)
    {
        _stopSignal = 0;
        SystemShortage.Reset();
        // Held from the start: a stop at any moment waits for the frame it comes in, so a save in progress ends whole.
        using var stopSignals = HoldStopSignals();
        (_out, TextWriter error) = CliRunner.Writers(parsed);
        SwipeScript? swipes = null;
        if (parsed.GetValue(SwipesOption) is { } script)
        {
            // Read before anything runs: a bad script is the caller's mistake, found before a frame is spent.
            if (SafeFile.TryReadAllText(script, out string text, out string failure, 1L << 20) != SafeFileStatus.Ok)
            {
                error.WriteLine($"play: --swipes {script}: {failure}");
                return CliRunner.UsageError;
            }
            swipes = SwipeScript.Parse(text, Screen.width, Screen.height, out string? why);
            if (swipes is null)
            {
                error.WriteLine($"play: --swipes {script} {why}");
                return CliRunner.UsageError;
            }
        }
        if (!ReadSdkScript(parsed, error, out var sdk)) return CliRunner.UsageError;
        string? pictures = parsed.GetValue(PicturesOption) is { } p ? Path.GetFullPath(p) : null;
        if (pictures is not null && !MakeFolder(pictures, error)) return CliRunner.Failed;
        var options = new Options(parsed.GetValue(FixedOption), parsed.GetValue(LogOption),
            parsed.GetValue(MaxFramesOption), parsed.GetValue(IdleFramesOption), parsed.GetValue(LevelOption), swipes, pictures,
            parsed.GetValue(MaxLevelFramesOption), parsed.GetValue(RenderDigestsOption),
            parsed.GetValue(TrophyPlay.MoreTimeOption) == "yes", parsed.GetValue(TrophyPlay.AttemptsOption))
        {
            LoseTouch = parsed.GetValue(LoseOption),
            Rewind = Enum.Parse<RewindChoice>(parsed.GetValue(RewindOption)!, ignoreCase: true),
        };

        _volumes = SoundTrace.Volumes.Read(parsed);
        _noSkip = parsed.GetValue(CutSceneSkipPlay.NoSkipOption);
        _frameTimes = parsed.GetValue(LevelStartFrames.FrameTimesOption) ? new LevelStartFrames() : null;
        CareerPlay.Begin(parsed);
        _careerLevels = CareerPlay.LevelsGiven(parsed);
        var pacer = options.Fixed ? null : new FramePacer(() => Time.realtimeSinceStartupAsDouble, Thread.Sleep);
        _map = MapPlay.From(parsed, pictures, () => RunFrame(pacer, options));
        EventScreens.PlayPictures = pictures;
        // Read before anything runs: a wrong answer or script is found before a folder is made.
        _firstRun = FirstRunPlay.Read(parsed, _out, error, options.Pictures, () => RunFrame(pacer, options));
        if (_firstRun is null) return CliRunner.UsageError;

        string content = AppFolders.FindContentRoot();
        if (!Directory.Exists(Path.Combine(content, "Resources")))
        {
            error.WriteLine($"play: no game content at {content} (set KICKLINE_CONTENT to the content folder)");
            return CliRunner.Failed;
        }
        // The engine first: a run that cannot have one leaves no folders behind.
        if (!EngineChoice.Register(parsed.GetValue(EngineOption)!, "play", bindDll: true, error)) return CliRunner.Failed;
        if (sdk.Script is not null) StandInSdk.Use(sdk.Script);
        // A run keeps some 75 files open beyond what the program has open here, and the runtime fails in its own
        // way (a stack, an abort) when it finds none left for its own: too low a limit stops before anything is made.
        if (!SystemShortage.MakeRoomForFiles(FilesForARun, out string few))
        {
            error.WriteLine($"play: {few}; nothing was played");
            return CliRunner.Failed;
        }
        // What the run makes of its folders where none stood: a command line refused below takes it away again.
        var fresh = FreshPaths.Note(parsed.GetValue(SaveOption));
        if (!UseFolders(parsed.GetValue(SaveOption), content, error)) return CliRunner.Failed;
        // Before anything of the save is read: one run owns the folder, and a second one touches nothing.
        using var owner = SaveFolderOwner.Take("play", error);
        if (owner is null) return CliRunner.Failed;
        if (_map is not null && options.Level is { } mapLevel && MapLevelRefusal(mapLevel) is { } refusal)
        {
            error.WriteLine(refusal);
            // A refused command line leaves nothing behind: the folders this run made are removed while it still
            // holds the lock, so that no run that takes the folder after it can lose what it writes there, and
            // then the lock is let go.
            fresh.Remove();
            owner.Dispose();
            return CliRunner.UsageError;
        }
        StartupJit.Start(AppFolders.temporaryCachePath, "play");
        _out.WriteLine($"save folder   {AppFolders.persistentDataPath}");
        _out.WriteLine($"cache folder  {AppFolders.temporaryCachePath}");
        _out.WriteLine($"clock         {(options.Fixed ? "fixed 1/60 s per frame" : "real time")}");
        _out.WriteLine($"engine        {parsed.GetValue(EngineOption)}");
        _out.WriteLine($"phone's SDK   {sdk.Describe}");
        using var ranking = RankingVerb.UseForPlay(parsed.GetValue(RankingOption), error);
        _ranking = ranking;
        _out.WriteLine($"ranking       {ranking.Describe()}");

        _errors = 0;
        GuidePlay.UseLanguage(parsed.GetValue(GuidePlay.LanguageOption));
        Engine.Initialize(options.Fixed ? new ManualClock(1.0 / 60.0) : new RealtimeClock());
        // Each run is an app's start, also when an earlier run in this process (a test's) already started one.
        GlobalInitialization.inited = false;
        // Fixed steps also fix the game's dice (the music's playlist start, the words' picks), so two runs tell the same.
        if (options.Fixed) SharedRandom.Seed(FixedSeed);
        // And the goal nets' cloth steps: each frame takes the one begun the frame before, however quick the worker.
        GoalNetUpdaterV3.stepInLockstep = options.Fixed;
        // --seed picks other dice, fixed step or not.
        TrophyPlay.ApplySeed(parsed);
        var echo = new GameLogEcho(_out);
        LogHandler onLog = (message, _, type) =>
        {
            bool bad = type is LogType.Error or LogType.Exception or LogType.Assert;
            if (bad) Interlocked.Increment(ref _errors);
            if (bad || type == LogType.Warning || options.EchoLog) echo.Echo(PlayTrace.Escape(message), type);
        };
        Log.MessageReceived += onLog;

        // The host is the phone: it alone puts the stand-ins where the real modules would be found.
        AndroidBridge.RegisterClass(NativeLib.HostActivityClass, new HostActivity(AppFolders.streamingAssetsPath));
        ContentRegistry.RegisterUI();
        ContentScenes.Register();

        if (options.Fixed)
        {
            var lockObject = new SceneObject(nameof(FixedStepEngineLock));
            EngineObject.DontDestroyOnLoad(lockObject);
            lockObject.AddComponent<FixedStepEngineLock>();
        }
        _arrivals = new CameraArrivals();
        DataManager? data = null;
        int code;
        try
        {
            code = Boot(options, pacer, error);
        }
        catch (StopSignalled)
        {
            code = CliRunner.Ok;
        }
        catch (ShortageStop stop)
        {
            error.WriteLine($"play: {stop.Message}; the run stops here, with the save as the frames before left it");
            code = CliRunner.Failed;
        }
        finally
        {
            data = DataManager.HaveInstance ? DataManager.Instance : null;
            if (_arrivals.touches > 0) _out.WriteLine(_arrivals.Report());
            if (_frameTimes is not null)
                foreach (var line in _frameTimes.Report()) _out.WriteLine(line);
            _frameTimes = null;
            _arrivals.Dispose();
            _arrivals = null;
            Shutdown();
            _ranking = null;
            Log.MessageReceived -= onLog;
            echo.Flush();
        }
        // Read after the quit, whose hooks may save too: a write that failed is never taken for saved.
        if (data is { failedWrites: > 0 } && code == CliRunner.Ok)
        {
            error.WriteLine($"play: {data.failedWrites} record write(s) did not reach the save{PlayTrace.UnsavedRecords(data)}");
            code = CliRunner.Failed;
        }
        // Pictures are a by-product: a run whose pictures could not all be written plays on to its end, and
        // only then says so. Every picture taken is written (or known lost) before the run reports.
        if (pictures is not null && !PictureFiles.Finish(_out.WriteLine))
        {
            error.WriteLine($"play: the pictures were not all written to {pictures}: {PictureFiles.Failure}");
            if (code == CliRunner.Ok) code = CliRunner.Failed;
        }
        if (_stopSignal == OutputLost && _out is OutputWriter { lost: true } lost)
        {
            string when = Time.frameCount == 0 ? "before its first frame" : $"at frame {Time.frameCount}, between two frames";
            error.WriteLine($"play: the output could not be written ({lost.failure}): the run stopped {when}; no save was in progress");
            lost.lossReported = true;
            code = CliRunner.Failed;
        }
        else if (_stopSignal is int signal and not 0)
        {
            _out.WriteLine($"stopped by {signal switch { SigHup => "SIGHUP", SigInt => "SIGINT", _ => "SIGTERM" }} at frame {Time.frameCount}, between two frames: no save was in progress");
            code = SignalExitCode(signal);
        }
        return code;
    }

    /// <summary>
    /// Why the map cannot start the career level asked for: the save has not opened it (the map's node of a level
    /// past the first one not passed stays locked, and the map shows no trophy level). Read from the save before
    /// the run, as "career" reads it: nothing is played, made or written for a level the map cannot reach. Null
    /// when the map can start it, or when the level table lacks it (said once the game has booted).
    /// </summary>
    private static string? MapLevelRefusal(string level)
    {
        return CareerVerb.Look(() =>
        {
            var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
            if (table is null || !int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                || table.id.GetValueOrDefault(id) is not { } row) return null;
            // The map's own rule for a node: open up to the first level not passed.
            int open = Math.Min(LevelManager.Instance.GetFirstUnpassedLevelId(), table.totalNormalLevelCount);
            if (!PlayTrace.TrophyLevel(row) && id <= open) return null;
            string levels = open <= 1 ? "its only open level is 1" : $"its open levels are 1 to {open}";
            string why = PlayTrace.TrophyLevel(row) ? "a trophy level, which the map does not show" : "which this save has not opened";
            return $"play: --map --level {id}: the map cannot start level {id}, {why}; {levels}";
        });
    }

    /// <summary>
    /// One frame; in real time, held to the app's target frame rate (60 per second when the app asks for
    /// none) by sleeping, the way a phone's display paces it. Fixed-step runs go as fast as they can.
    /// </summary>
    private static void RunFrame(FramePacer? pacer, Options options)
    {
        if (StopDue()) throw new StopSignalled();
        if (SystemShortage.First is { } shortage) throw new ShortageStop(shortage);
        _frameTimes?.BeforeFrame();
        Engine.Frame();
        _frameTimes?.AfterFrame();
        // In fixed steps a frame also waits for the engine steps it queued, so that their messages reach the
        // next frame whatever the machine's speed: a run is then the same every time.
        if (options.Fixed && MatchEngineUpdateThread.HaveInstance && !MatchEngineUpdateThread.Instance.stopped)
            MatchEngineUpdateThread.Instance.EnsureAllEngineThreadWorkDone();
        _arrivals?.AfterFrame();
        if (pacer is null) return;
        pacer.AfterFrame(Application.targetFrameInterval);
    }

    private static int Boot(Options options, FramePacer? pacer, TextWriter error)
    {
        Scenes.LoadScene(BootScene.SceneName);
        HomeScene? home = null;
        for (int i = 0; i < options.MaxFrames && home is null; i++)
        {
            RunFrame(pacer, options);
            home = EngineObject.FindObjectOfType<HomeScene>();
            // Once the home scene is there, a loading panel on screen is the next flow's, not the boot's.
            if (home is null) PrintLoading(null);
        }

        _ranking?.FinishStart("play", error);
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
        _volumes.Apply(_out);
        // The map and the home screens read in the language from the start, not only once a level is played.
        GuidePlay.ApplyLanguage(line => _out.WriteLine($"[frame {Time.frameCount,3}] {line}"));
        // A level the table lacks is the command line's mistake: said before the home scene starts anything (on
        // a fresh save it would start loading the guided level first).
        if (options.Level is { } asked && ConfigManager.Instance.GetConfigs<LevelConfigs>() is { Count: > 0 } levels
            && !(int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && levels.id.ContainsKey(number)))
        {
            error.WriteLine($"play: level {asked} is not in the level table");
            return CliRunner.UsageError;
        }
        // The home scene's first frame.
        RunFrame(pacer, options);
        PrintLoading(home.entryChoice switch
        {
            HomeScene.EntryChoice.FirstLevel => "level " + HomeScene.FirstLevelId + " is loading",
            HomeScene.EntryChoice.ChooseRole => "the character creation is loading",
            _ => null,
        });
        _out.WriteLine($"home scene: {Explain(home)}");
        if (home.entryChoice == HomeScene.EntryChoice.ChooseRole)
        {
            // A stop after level 1 left the first run undone: it comes first, and starts level 2 when it is made.
            int firstRun = _firstRun!.Play(error);
            if (firstRun != CliRunner.Ok || !_firstRun.chosen) return firstRun;
        }
        if (_firstRun!.hasScript) return _firstRun.RunScript(error);
        // --idle-frames alone leaves the phone on the home screen; only a fresh save's guided level, which the
        // home scene starts by itself, is played first.
        bool idleOnly = options.IdleFrames > 0 && options.Level is null && !_careerLevels && _map is null
            && home.entryChoice != HomeScene.EntryChoice.FirstLevel;
        if (idleOnly) return Idle(pacer, options);
        // --map alone stops at the map, the next level unstarted (a fresh save's first level is the home scene's own);
        // with --level or --levels the career loop goes through it.
        bool mapOnly = _map is not null && options.Level is null && !_careerLevels && home.entryChoice != HomeScene.EntryChoice.FirstLevel;
        int code = CareerPlay.Play(home, options.Level, (entry, level, byMap) => PlayLevel(entry, options with { Level = level }, pacer, error, byMap),
            () => RunFrame(pacer, options), _out, error,
            // Made once: the scene lingers while it starts the next level.
            () => _firstRun.chosen ? (CliRunner.Ok, true) : (_firstRun.Play(error), _firstRun.chosen),
            () => _firstRun.TypeName(error), _map, mapOnly ? 0 : null, _firstRun.Picture);
        if (code != CliRunner.Ok) return code;
        if (FirstRunPlay.Due() && (code = _firstRun!.Play(error)) != CliRunner.Ok) return code;
        if (FirstRunPlay.NameDue() && (code = _firstRun!.TypeName(error)) != CliRunner.Ok) return code;
        if ((code = EventScreens.AfterPlay(() => RunFrame(pacer, options), _out, error)) != CliRunner.Ok) return code;
        _firstRun.SayIfNameUnused();
        return Idle(pacer, options);
    }

    private static string SavedStars(string id)
    {
        var row = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? ConfigManager.Instance.GetConfigs<LevelConfigs>()?.id.GetValueOrDefault(n) : null;
        if (PlayTrace.TrophyLevel(row)) return "a trophy level keeps no stars";
        // Read back: what the save holds, not what the career's memory says; and where, while the result waits in
        // the journal of a change cut short.
        var data = DataManager.Instance;
        string where = data.heldInJournal is { } held && held.records.Contains(LevelManager.SaveKey, StringComparer.Ordinal)
            ? " " + PlayTrace.WhereHeld(data, LevelManager.SaveKey) : "";
        return data.TryReadSaved<LevelDatas>(LevelManager.SaveKey, out var saved, out _) && saved?.levels is not null
            && saved.levels.TryGetValue(id, out var entry) && entry is not null
            ? $"the save holds {PlayTrace.Count(entry.starCount, "star")} for it{where}"
            : "the save holds nothing for it";
    }

    private static int Idle(FramePacer? pacer, Options options)
    {
        if (options.IdleFrames > 0)
        {
            for (int i = 0; i < options.IdleFrames; i++) RunFrame(pacer, options);
            _out.WriteLine($"[frame {Time.frameCount,5}] left on the home scene for {options.IdleFrames} frame(s)");
        }

        PrintSave();
        _out.WriteLine(RankingVerb.TrophyLine());
        if (_errors > 0) _out.WriteLine($"{_errors} error line(s) were logged on the way (shown above).");
        return CliRunner.Ok;
    }

    /// <summary>
    /// Plays the chosen level from the home scene to the home scene again: started as the level map's play
    /// button starts it (unless the home scene has started it already), answered by the automatic player or
    /// the script, won, and left through the level-end view's continue button. Bounded in frames.
    /// </summary>
    private static int PlayLevel(HomeScene home, Options options, FramePacer? pacer, TextWriter error, bool startedByMap = false)
    {
        var levels = LevelManager.Instance;
        string id = options.Level ?? (levels.GetLatestedLevelIndex() + 1).ToString(CultureInfo.InvariantCulture);
        var table = ConfigManager.Instance.GetConfigs<LevelConfigs>();
        bool known = table is not null && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && table.id.ContainsKey(number);
        if (!known && (table is null || table.Count == 0 || options.Level is null))
        {
            // The content is at fault, not the command line: a table that does not read, has no rows, or
            // lacks the level the save itself leads to.
            error.WriteLine(table is null ? $"play: the level table \"{nameof(LevelConfigs)}\" cannot be read (see the errors above)"
                : table.Count == 0 ? $"play: the level table \"{nameof(LevelConfigs)}\" has no levels"
                : $"play: the level table \"{nameof(LevelConfigs)}\" has no level {id}, the newest the save may play");
            return CliRunner.Failed;
        }
        if (!known)
        {
            error.WriteLine($"play: level {id} is not in the level table");
            return CliRunner.UsageError;
        }
        using var trace = new PlayTrace(_out, options.Pictures);
        using var sound = new SoundTrace(trace.Say);
        var nets = options.Pictures is null ? null : new NetPictures(options.Pictures, trace.Say);
        using var player = new AutoPlayer(trace.Say, options.Swipes?.Strokes, options.LoseTouch) { aimAt = TrophyPlay.Aim, maxAttempts = options.Attempts };
        using var trophy = new TrophyPlay(trace.Say, options.MoreTime, player, options.Pictures is null ? null : trace.Picture, trace.WaitForSwipe);
        using var rewind = new RewindPlay(trace.Say, options.Rewind, trace);
        using var guide = new GuidePlay(trace.Say, options.Pictures) { levelEndViewRead = player.EndViewRead };
        using var skips = new CutSceneSkipPlay(trace.Say, skip: !_noSkip);
        bool started = startedByMap || (home.entryChoice == HomeScene.EntryChoice.FirstLevel && id == HomeScene.FirstLevelId)
            || _firstRun is { chosen: true } && id == SelectInitRoleScene.NextLevelId;
        bool success = false, quit = false, kickedOff = false, unplayable = false;
        int initFrame = -1;
        EventDispatcher.AddListener(ELevelEvent.LevelSuccess, (Action<object?[]>)(_ => success = true), 0, false, trace);
        string? home2 = null;
        EventDispatcher.AddListener(ELevelEvent.LevelQuit, (Action<object?[]>)(_ =>
        {
            quit = true;
            // What the home scene did on this entry, read now: it may move on to another scene at once.
            home2 = EngineObject.FindObjectOfType<HomeScene>() is { } back ? Explain(back) : "no home scene";
        }), 0, false, trace);
        EventDispatcher.AddListener(ELevelEvent.LevelInit, (Action<object?[]>)(_ =>
        {
            // The first start counts: a level that fails and is started again by the home scene stays unplayed.
            if (initFrame < 0) initFrame = Time.frameCount;
        }), 0, false, trace);
        EventDispatcher.AddListener(EMatchEvent.AfterResetEngineLevel, (Action<object?[]>)(_ => kickedOff = true), 0, false, trace);
        // The game gave the level up (a missing level file, say): the run ends with the game's reason.
        string? left = null;
        EventDispatcher.AddListener(ELevelEvent.LevelLeft, (Action<object?[]>)(args => left ??= args.Length > 0 ? args[0] as string ?? "" : ""), 0, false, trace);
        _out.WriteLine(started
            ? $"[frame {Time.frameCount,5}] level {id}: started by the {(startedByMap ? "map" : "home scene")}; played by {(options.Swipes is null ? "the automatic player" : $"the swipe script ({options.Swipes.Strokes.Count} stroke(s))")}"
            : $"[frame {Time.frameCount,5}] level {id}: to be started once the home scene's own move is over; played by {(options.Swipes is null ? "the automatic player" : $"the swipe script ({options.Swipes.Strokes.Count} stroke(s))")}");

        int frames = 0;
        try
        {
            for (; frames < options.MaxLevelFrames; frames++)
            {
                if (!started && !levels.isChangingScene)
                {
                    // Tapped on the level map: the level manager loads the pitch and the match scene (over a
                    // level the home scene may have started on its own).
                    _out.WriteLine($"[frame {Time.frameCount,5}] level {id}: started");
                    levels.StartLevel(id);
                    started = true;
                }
                player.BeforeFrame();
                rewind.BeforeFrame();
                trophy.BeforeFrame();
                guide.BeforeFrame();
                skips.BeforeFrame();
                RunFrame(pacer, options);
                trace.AfterFrame();
                rewind.AfterFrame();
                trophy.AfterFrame();
                nets?.AfterFrame();
                guide.AfterFrame();
                if (success && guide.roleChoice && !levels.isChangingScene)
                {
                    frames++;
                    break;
                }
                if (options.RenderDigests && kickedOff) _out.WriteLine($"[frame {Time.frameCount,5}] render buffer {RenderDigest():x16}");
                if (quit && !levels.isChangingScene)
                {
                    _out.WriteLine($"[frame {Time.frameCount,5}] back on the home scene: {home2}");
                    frames++;
                    break;
                }
                if (left is not null && !levels.isChangingScene)
                {
                    frames++;
                    break;
                }
                if (player.gaveUp || player.scriptEnded) break;
                if (!kickedOff && !unplayable && initFrame >= 0 && Time.frameCount - initFrame > KickOffFrames && !levels.isChangingScene)
                {
                    // A match handler without a sequence of its own stands still: say so and go home as a quit would.
                    unplayable = true;
                    string handler = MatchManager.currentMatchHandler?.GetType().Name ?? "no match handler";
                    _out.WriteLine($"[frame {Time.frameCount,5}] level {id}: no piece kicked off within {KickOffFrames} frames: "
                        + $"its {handler} plays no match sequence in this build (or the level could not start: see the errors above), so nothing is played; the level is left");
                    levels.ExitLevel();
                }
            }
        }
        finally
        {
            EventDispatcher.RemoveGroup(trace);
        }

        if (left is not null)
        {
            error.WriteLine($"play: level {id}: the game left the level: {PlayTrace.Escape(left)}");
            return CliRunner.Failed;
        }
        if (quit && unplayable)
        {
            _out.WriteLine($"level {id}: not played (no piece kicked off)");
            return CliRunner.Ok;
        }
        if (success && guide.roleChoice)
        {
            _out.WriteLine($"level {id}: won in {frames} frame(s), {player.strokes} swipe(s), run {player.attempt}; "
                + $"{SavedStars(id)}; the role choice follows");
            return CliRunner.Ok;
        }
        if (quit && success)
        {
            _out.WriteLine($"level {id}: won in {frames} frame(s), {player.strokes} swipe(s), run {player.attempt}; "
                + SavedStars(id));
            return CliRunner.Ok;
        }
        string why = player.gaveUp ? (player.maxAttempts == 1 ? "lost its one run" : $"lost {player.maxAttempts} times")
            : player.scriptEnded ? "the swipe script ran out of strokes before the level was won"
            : success ? $"won, but the home scene was not reached again within {options.MaxLevelFrames} frames"
            : $"not won within {options.MaxLevelFrames} frames (--max-level-frames)";
        error.WriteLine($"play: level {id}: {why}");
        return CliRunner.Failed;
    }

    /// <summary>The phone's SDK as <c>--ad</c> or <c>--sdk</c> scripts it; none: the stand-in's own default (online, no ad loaded).</summary>
    private readonly record struct SdkChoice(SdkScript? Script, string Describe);

    private static bool ReadSdkScript(ParseResult parsed, TextWriter error, out SdkChoice choice)
    {
        choice = new SdkChoice(null, "online, no ad loaded (the stand-in's default)");
        string? ad = parsed.GetValue(AdOption), file = parsed.GetValue(SdkOption);
        if (ad is not null && file is not null)
        {
            error.WriteLine("play: --ad and --sdk both script the phone's SDK; give one of them");
            return false;
        }
        if (ad is not null)
        {
            choice = new SdkChoice(RewindPlay.AdScript(ad), $"--ad {ad}");
            return true;
        }
        if (file is null) return true;
        // Read before anything runs, as the swipe script is: a bad script is found before a frame is spent.
        var script = SdkScript.Load(file, out string why);
        if (script is null)
        {
            error.WriteLine($"play: --sdk: {PlayTrace.Escape(why)}");
            return false;
        }
        choice = new SdkChoice(script, $"--sdk {file}");
        return true;
    }

    // A digest of the render buffer the engine writes, so that two runs can be compared frame by frame.
    private static ulong RenderDigest()
    {
        ulong h = 14695981039346656037;
        foreach (float f in MatchRender.managedArray) h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211;
        return h;
    }

    private static bool MakeFolder(string folder, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"play: the pictures folder {folder} cannot be made: {ex.Message}");
            return false;
        }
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

    // What the save holds at the end, read back from the folder: after a write that failed, the game's
    // memory is ahead of it.
    private static void PrintSave()
    {
        var data = DataManager.Instance;
        string version = data.TryReadSaved<int?>(GlobalInitialization.RecordVersionKey, out var v, out _) && v is { } n
            ? n.ToString(CultureInfo.InvariantCulture) : "none";
        string passed = data.TryReadSaved<LevelDatas>(LevelManager.SaveKey, out var levels, out _) && levels?.levels is not null
            ? levels.levels.Count.ToString(CultureInfo.InvariantCulture) : "0";
        string country = data.TryReadSaved<PlayerData>(PlayerManager.SaveKey, out var profile, out _) && !string.IsNullOrEmpty(profile?.countryId)
            ? profile.countryId : "not chosen";
        int kinds = data.TryReadSaved<Dictionary<string, ItemData>>(ItemManager.SaveKey, out var items, out _) && items is not null ? items.Count : 0;
        _out.WriteLine($"save: record version {version}, {passed} level(s) passed, country {PlayTrace.Escape(country)}, {kinds} kind(s) of item"
            + PlayTrace.UnsavedRecords(data));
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
        // Every change was written through as it was made: only what the file does not hold yet is written.
        if (!Prefs.HasUnsavedChanges) return;
        try
        {
            Prefs.Save();
        }
        catch (IOException ex)
        {
            Log.Error(ex.Message);
        }
    }
}
