using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using EngineMessage;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kickline.Cli;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using Kickline.StandIn;
using LevelMessage;
using ProtoCommon;

namespace Kickline.Host;

/// <summary>
/// <c>engine --level N [--data DIR] [--engine standin|native] [--pictures DIR]</c>: plays level N on the match
/// engine alone, the way the game drives it (exports by name, C function pointers, a message callback), with an
/// automatic kicker that shoots when the engine suggests a shot and otherwise passes to the suggested team-mate.
/// Prints every message with its step number and ends with the result of each piece. With pictures, each touch
/// and each goal is also drawn from above and through the match camera, from the game's own render and camera.
/// </summary>
public static unsafe class EngineVerb
{
    private const int StepsPerPiece = 60 * 60;
    private const int ScoreWaitSteps = 180;
    private const float TargetRadius = 10f;

    private static readonly object Gate = new();
    private static readonly List<(int Module, byte[] Payload)> Inbox = new();
    private static byte* _reply;
    private static int _replyLength;

    private static delegate* unmanaged[Cdecl]<int> _step;
    private static delegate* unmanaged[Cdecl]<int, int, Vec3Arg, float, float, float, int> _kick;
    private static delegate* unmanaged[Cdecl]<Vec3Arg, float, float> _stopLength;
    private static delegate* unmanaged[Cdecl]<Vec3Arg> _ballVelocity;
    private static int _frame;
    private static MatchPictures? _pictures;
    // The callbacks are statics that the engine calls; they print here.
    private static TextWriter _out = TextWriter.Null;

    private static readonly Option<string> LevelOption = LevelIdOf(new Option<string>("--level")
    {
        Description = "the level to play, by its id (digits)",
        HelpName = "N",
        Required = true,
    });

    private static readonly Option<string> DataOption = new Option<string>("--data")
    {
        Description = "the data folder that holds Proto/ (default: the game's content/StreamingAssets, found as \"play\" finds it)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToRead);

    private static readonly Option<string> EngineOption = EngineChoice.CreateOption();

    private static readonly Option<string> PicturesOption = new Option<string>("--pictures")
    {
        Description = "a folder to write a top-down and a camera picture of each touch and each goal into (made if missing)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToWrite);

    public static Command Create()
    {
        var command = new Command("engine", "play one level on the match engine alone, with an automatic kicker")
        {
            LevelOption, DataOption, EngineOption, PicturesOption,
        };
        command.SetAction(Run);
        return command;
    }

    private static Option<string> LevelIdOf(Option<string> option)
    {
        option.Validators.Add(result =>
        {
            string? id = result.GetValueOrDefault<string>();
            if (LevelConfigLoader.LevelPath(id) is null) result.AddError($"{option.Name} \"{id}\": a level id is digits only");
        });
        return option;
    }

    private static int Run(ParseResult parsed)
    {
        (_out, TextWriter error) = CliRunner.Writers(parsed);
        string level = parsed.GetValue(LevelOption)!;
        string engine = parsed.GetValue(EngineOption)!;
        string data = Path.GetFullPath(parsed.GetValue(DataOption) ?? Path.Combine(AppFolders.FindContentRoot(), "StreamingAssets"));

        string levelFile = Path.Combine(data, LevelConfigLoader.LevelPath(level)!);
        switch (SafeFile.TryReadAllBytes(levelFile, out var bytes, out var failure))
        {
            case SafeFileStatus.Ok:
                break;
            case SafeFileStatus.Missing:
                error.WriteLine($"engine: no level {level} in {data} (no file {levelFile}; choose the data folder with --data DIR)");
                return CliRunner.UsageError;
            default:
                error.WriteLine($"engine: level file {levelFile} cannot be read: {failure}");
                return CliRunner.Failed;
        }
        LevelConfig levelConfig;
        try
        {
            levelConfig = LevelConfig.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException ex)
        {
            error.WriteLine($"engine: level file {levelFile} is not a level file: {ex.Message}");
            return CliRunner.Failed;
        }

        if (!EngineChoice.Register(engine, "engine", bindDll: false, error)) return CliRunner.Failed;
        if (parsed.GetValue(PicturesOption) is { } folder)
        {
            _pictures = MatchPictures.Open(Path.GetFullPath(folder), _out, error);
            if (_pictures is null) return CliRunner.Failed;
        }
        // The players' names come from the game's tables, which live in a world of the platform's: the pictures
        // make one; without them the run makes its own, on this thread, so that it shares nothing with another's.
        if (_pictures is null) Engine.Initialize(new ManualClock(1.0 / 60.0));
        bool standIn = engine == EngineChoice.StandIn;
        if (standIn) StandInModules.ResetEngine();
        Bind(data);
        try
        {
            int code = Play(level, levelConfig, data);
            // Every picture taken is written before the run ends; one that could not be was told on the error stream.
            if (_pictures is not null && !PictureFiles.Finish(_pictures.Say)) return CliRunner.Failed;
            return code;
        }
        finally
        {
            if (standIn) StandInModules.ResetEngine();
            NativeMemory.Free(_reply);
            _reply = null;
            _pictures?.Dispose();
            _pictures = null;
        }
    }

    private static void Bind(string data)
    {
        var reply = new StringMessage { Content = data + "/" }.ToByteArray();
        _reply = (byte*)NativeMemory.Alloc((nuint)reply.Length);
        reply.CopyTo(new Span<byte>(_reply, reply.Length));
        _replyLength = reply.Length;
        _frame = 0;

        _step = (delegate* unmanaged[Cdecl]<int>)Export("StepEngine");
        _kick = (delegate* unmanaged[Cdecl]<int, int, Vec3Arg, float, float, float, int>)Export("SetTouchBallVector");
        _stopLength = (delegate* unmanaged[Cdecl]<Vec3Arg, float, float>)Export("GetPassStopLengthPrediction");
        _ballVelocity = (delegate* unmanaged[Cdecl]<Vec3Arg>)Export("GetBallVelocity");

        ((delegate* unmanaged[Cdecl]<int>)Export("CallToLoad"))();
        ((delegate* unmanaged[Cdecl]<nint, void>)Export("InitLogDelegate"))((nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&OnLog);
        ((delegate* unmanaged[Cdecl]<nint, void>)Export("InitMessageDelegate"))((nint)(delegate* unmanaged[Cdecl]<int, byte*, int, ReplyArg>)&OnMessage);
        ((delegate* unmanaged[Cdecl]<int>)Export("InitEngineEnv"))();
        // The engine keeps the address for good: the game's own render buffer, pinned for the whole process,
        // outlives any engine that was handed it. A run starts from zeros, as the engine's first step expects.
        Array.Clear(MatchRender.managedArray);
        ((delegate* unmanaged[Cdecl]<float*, float*, void>)Export("SetRenderInfoPtr"))(RenderBuffer, null);
    }

    private static float* RenderBuffer => (float*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(MatchRender.managedArray));

    private static nint Export(string name) => NativeModules.Resolve(NativeMatchEngine.ModuleName, name);

    // Players are named as "play" names them, by the shirt number the match dresses them in, where the level's
    // teams are its own: a youth-training level's two teams and the user's youth number. Every other level takes
    // its teams and the user's number from the career's save, which this verb does not read: its players, as
    // those of a level the tables lack, are named by their engine slot.
    private static string[] _names = [];

    // A youth-training level plays the two youth teams, whatever the save holds.
    private const int YouthTrainingMatchType = 0;

    private static void NameThePlayers(string level)
    {
        _names = [];
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return;
        var configs = ConfigManager.Instance;
        var row = configs.GetConfigs<LevelConfigs>()?.GetById(id);
        var teams = configs.GetConfigs<TeamConfigs>();
        if (row is not { matchType: YouthTrainingMatchType } || LevelManager.LevelIndexToPlayerNumberIndex(id - 1) >= 0) return;
        if (teams?.GetById(row.GetTeamLeft()) is not { } left || teams.GetById(row.GetTeamRight()) is not { } right) return;
        int size = MatchRender.teamSize;
        _names = new string[2 * size];
        for (int i = 0; i < 2 * size; i++)
        {
            int number = i < size ? MatchRender.ShirtNumber(left, i, LevelManager.YouthPlayerNumber, userSide: true)
                : MatchRender.ShirtNumber(right, i - size, LevelManager.YouthPlayerNumber, userSide: false);
            _names[i] = string.Create(CultureInfo.InvariantCulture, $"player {number}");
        }
    }

    private static string PlayerName(int index) =>
        (uint)index < (uint)_names.Length ? _names[index] : string.Create(CultureInfo.InvariantCulture, $"the player in slot {index}");

    private static int Play(string level, LevelConfig levelConfig, string data)
    {
        NameThePlayers(level);
        var reset = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)Export("ResetEngine");
        var results = new List<string>();
        ((delegate* unmanaged[Cdecl]<void>)Export("OnPreStartLevel"))();
        int pieces = levelConfig.LevelPieceConfigBases.Count;
        _out.WriteLine($"level {level}: {pieces} piece(s), data folder {data}");

        for (int index = 0; index < pieces; index++)
        {
            string pieceId = levelConfig.LevelPieceConfigBases[index].LevelPieceId;
            var mode = PieceMode(data, pieceId);
            _out.WriteLine($"--- {PlayTrace.Piece(index)} (piece{pieceId}.pb, {mode})");
            if (index == 0) ((delegate* unmanaged[Cdecl]<void>)Export("ClearReviewClips"))();
            var levelBytes = Encoding.UTF8.GetBytes(level + "\0");
            fixed (byte* text = levelBytes) reset(text, index, index == 0 ? 1 : 0, 0);
            Drain();

            string result = mode switch
            {
                MatchStateEnum.EGameModeTrophyActivityContinuousShot => PlayContinuousShot(),
                MatchStateEnum.EGameModeTrophyActivityPassToPoint => PlayPassToPoint(),
                _ => PlayPiece(),
            };
            results.Add($"{PlayTrace.Piece(index)} (piece{pieceId}): {result}");
        }

        _out.WriteLine("--- results");
        foreach (var line in results) _out.WriteLine(line);
        return 0;
    }

    private static MatchStateEnum PieceMode(string data, string pieceId)
    {
        // The engine reads the piece itself; here only its mode is wanted, and a piece that does not read
        // is played as a normal one.
        string? relative = LevelConfigLoader.PiecePath(pieceId);
        if (relative is null) return MatchStateEnum.EGameModeNormal;
        string file = Path.Combine(data, relative);
        var status = SafeFile.TryReadAllBytes(file, out var bytes, out var failure);
        if (status == SafeFileStatus.Missing) return MatchStateEnum.EGameModeNormal;
        try
        {
            if (status == SafeFileStatus.Ok) return LevelPieceConfig.Parser.ParseFrom(bytes).MatchState;
        }
        catch (InvalidProtocolBufferException ex)
        {
            failure = ex.Message;
        }
        _out.WriteLine($"piece file {file} cannot be read ({failure}); its mode is taken as normal");
        return MatchStateEnum.EGameModeNormal;
    }

    /// <summary>A normal piece: step, kick at every touch, until a goal (and its wait), a ball out or lost, or time.</summary>
    private static string PlayPiece()
    {
        for (int steps = 0; steps < StepsPerPiece; steps++)
        {
            Step();
            foreach (var (module, payload) in Drain())
            {
                switch (module)
                {
                    case 0:
                        AutoKick(MessageTouchBallStart.Parser.ParseFrom(payload));
                        break;
                    case 2:
                        int content = IntMessage.Parser.ParseFrom(payload).Content;
                        return content == 0 ? "ball out" : "ball lost";
                    case 3:
                        for (int i = 0; i < ScoreWaitSteps; i++)
                        {
                            Step();
                            Drain();
                        }
                        ((delegate* unmanaged[Cdecl]<void>)Export("PushReviewClips"))();
                        int scorer = ((delegate* unmanaged[Cdecl]<int>)Export("GetShotPlayerId"))();
                        int assist = ((delegate* unmanaged[Cdecl]<int>)Export("GetAssistPlayerId"))();
                        return assist >= 0 ? $"goal by {PlayerName(scorer)}, assist by {PlayerName(assist)}" : $"goal by {PlayerName(scorer)}";
                }
            }
        }
        return $"no result within {StepsPerPiece} steps";
    }

    /// <summary>Five balls served to the shooter beside the piece's ball position; he shoots each one.</summary>
    private static string PlayContinuousShot()
    {
        var serve = (delegate* unmanaged[Cdecl]<Vec3Arg, Vec3Arg, void>)Export("TrophyActivityContinuousShotNext");
        Vector3 target = Ball();
        int goals = 0;
        const int balls = 5;
        for (int ball = 0; ball < balls; ball++)
        {
            serve(new Vector3(target.X, target.Y + 8.5f, 2.5f), new Vector3(0f, -9.5f, 0.5f));
            for (int steps = 0; steps < 300 + ScoreWaitSteps; steps++)
            {
                Step();
                foreach (var (module, payload) in Drain())
                {
                    if (module == 0) AutoKick(MessageTouchBallStart.Parser.ParseFrom(payload));
                    if (module == 3) goals++;
                }
            }
        }
        return $"{goals} of {balls} shots scored";
    }

    /// <summary>Two rounds of passes at the target circle: the user's from one side, the opponent's from the other.</summary>
    private static string PlayPassToPoint()
    {
        var state = (delegate* unmanaged[Cdecl]<int, void>)Export("SetPassToPointModeState");
        Vector3 target = Ball() + new Vector3(28f - 0.6f, 0f, 0f);
        int user = 0, opponent = 0;
        for (int round = 0; round < 2; round++)
        {
            state(1);
            state(2);
            foreach (var (module, payload) in Drain())
            {
                if (module != 0) continue;
                // The engine suggests the target as a shot; here every kick is a pass that should stop on it.
                var touch = MessageTouchBallStart.Parser.ParseFrom(payload);
                var to = new Vector2(touch.BallToVec?.X ?? 1f, touch.BallToVec?.Y ?? 0f);
                Kick(touch.PlayerIndex, shot: false, to, PassPower(to.Length() - 3f, touch.MaxPower));
            }
            user += RollAndScore(target);

            state(-1);
            state(-2);
            foreach (var (module, _) in Drain())
            {
                if (module != 17) continue;
                Vector3 ball = Ball();
                Vector3 to = target - ball;
                Kick(20, shot: false, new Vector2(to.X, to.Y), PassPower(new Vector2(to.X, to.Y).Length() - 3f, 35f));
            }
            opponent += RollAndScore(target);
        }
        state(0);
        Drain();
        return $"user {user} : opponent {opponent}";
    }

    private static int RollAndScore(Vector3 target)
    {
        for (int steps = 0; steps < 900; steps++)
        {
            Step();
            Drain();
            if (_ballVelocity().ToVector3() == Vector3.Zero) break;
        }
        float distance = new Vector2(Ball().X - target.X, Ball().Y - target.Y).Length();
        int score = Math.Max(0, (int)MathF.Ceiling((1f - distance / TargetRadius) * 100f));
        _out.WriteLine($"[frame {_frame:D6}] ball stopped {distance:F2} m from the target: {score} points");
        return score;
    }

    private static void AutoKick(MessageTouchBallStart touch)
    {
        var vector = new Vector2(touch.BallToVec?.X ?? 1f, touch.BallToVec?.Y ?? 0f);
        bool shot = TouchSuggestion.IsShot(touch);
        if (shot)
        {
            // The suggestion points at the middle of the goal, where the keeper is: aim inside the far post.
            Vector3 ball = Ball();
            vector = new Vector2(55f - ball.X, (ball.Y > 0f ? -3.4f : 3.4f) - ball.Y);
        }
        // A firm pass: it would roll on well past the receiver, so that it reaches him before a defender does.
        float power = shot ? touch.MaxPower : PassPower(vector.Length() * 1.5f + 5f, touch.MaxPower);
        Kick(touch.PlayerIndex, shot, vector, power);
    }

    private static void Kick(int player, bool shot, Vector2 flat, float power)
    {
        if (flat.LengthSquared() < 1e-6f) flat = Vector2.UnitX;
        flat = Vector2.Normalize(flat);
        var direction = Vector3.Normalize(new Vector3(flat, shot ? 0.06f : 0.1f));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[frame {_frame:D6}] kick by {PlayerName(player)}: {(shot ? "shot" : "pass")} toward ({direction.X:F2}, {direction.Y:F2}, {direction.Z:F2}), power {power:F1}"));
        _kick(player, shot ? 1 : 0, direction, power, 0f, 0f);
        Drain();
    }

    /// <summary>The least power whose predicted stop lies 3 m past <paramref name="distance"/>, at most the touch's maximum.</summary>
    private static float PassPower(float distance, float maxPower)
    {
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 0.1f));
        float low = 0f, high = maxPower;
        for (int i = 0; i < 30; i++)
        {
            float mid = (low + high) / 2f;
            if (_stopLength(direction, mid) < distance + 3f) low = mid;
            else high = mid;
        }
        return high;
    }

    private static void Step()
    {
        _frame++;
        _step();
    }

    private static Vector3 Ball() => new(MatchRender.managedArray[0], MatchRender.managedArray[1], MatchRender.managedArray[2]);

    /// <summary>Prints and returns the messages that arrived since the last drain.</summary>
    private static List<(int Module, byte[] Payload)> Drain()
    {
        List<(int, byte[])> taken;
        lock (Gate)
        {
            taken = new List<(int, byte[])>(Inbox);
            Inbox.Clear();
        }
        foreach (var (module, payload) in taken)
        {
            _out.WriteLine($"[frame {_frame:D6}] {module,2} {ModuleName(module)} {Describe(module, payload)}");
            if (_pictures is null) continue;
            if (module == 0) _pictures.Touch(_frame, MessageTouchBallStart.Parser.ParseFrom(payload).PlayerIndex);
            else if (module == 3) _pictures.Goal(_frame);
        }
        return taken;
    }

    /// <summary>The module's name as the schema spells it.</summary>
    private static string ModuleName(int module) =>
        CommonReflection.Descriptor.FindTypeByName<EnumDescriptor>("MessageModuleEnum")?.FindValueByNumber(module)?.Name ?? "module " + module;

    private static string Describe(int module, byte[] payload) => module switch
    {
        0 or 16 => MessageTouchBallStart.Parser.ParseFrom(payload).ToString(),
        2 or 5 or 6 or 8 or 9 or 13 => IntMessage.Parser.ParseFrom(payload).ToString(),
        10 => MessagePlayerTouchBall.Parser.ParseFrom(payload).ToString(),
        11 or 12 => MessageBallHitGoalPost.Parser.ParseFrom(payload).ToString(),
        14 => BoolMessage.Parser.ParseFrom(payload).ToString(),
        15 => MessageOnTouchBall.Parser.ParseFrom(payload).ToString(),
        _ => "",
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct Vec3Arg
    {
        public float X, Y, Z;

        public static implicit operator Vec3Arg(Vector3 v) => new() { X = v.X, Y = v.Y, Z = v.Z };

        public readonly Vector3 ToVector3() => new(X, Y, Z);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ReplyArg
    {
        public nint Pointer;
        public ulong Size;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(byte* message, int length)
    {
        _out.WriteLine($"[frame {_frame:D6}] log: {Encoding.UTF8.GetString(message, length)}");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static ReplyArg OnMessage(int module, byte* message, int length)
    {
        var payload = length > 0 ? new ReadOnlySpan<byte>(message, length).ToArray() : Array.Empty<byte>();
        lock (Gate) Inbox.Add((module, payload));
        return module == 1 ? new ReplyArg { Pointer = (nint)_reply, Size = (ulong)_replyLength } : default;
    }

    /// <summary>
    /// The pictures of a run: the game's own match render and match camera, built as the match scene builds
    /// them on a platform with a fixed clock. At each touch and goal the render applies the buffer the engine
    /// writes, the director frames the kicker, and both pictures are written.
    /// </summary>
    private sealed class MatchPictures : IDisposable
    {
        private readonly string _folder;
        private readonly TextWriter _error;
        private readonly TextWriter _output;
        private readonly SceneObject _scene;
        private readonly MatchRender _render;
        private readonly MatchCameraDirector _director;
        private readonly LogHandler _onLog;
        // The last player on the ball: the one a goal's camera frames.
        private int _kicker = -1;

        private MatchPictures(string folder, TextWriter output, TextWriter error)
        {
            _folder = folder;
            _output = output;
            _error = error;
            Engine.Initialize(new ManualClock(1.0 / 60.0));
            // The render reads the player's ball from whatever save the platform points at; this tool only
            // looks, so it never takes that folder from a run that plays on it, nor holds it after.
            DataManager.lookOnly = true;
            // What the render and the camera report goes with the run's errors, not lost.
            _onLog = (message, _, type) =>
            {
                if (type is not LogType.Info) error.WriteLine($"engine: pictures: {type}: {message}");
            };
            Log.MessageReceived += _onLog;
            Screen.SetResolution(MatchCameraRig.ScreenWidth, MatchCameraRig.ScreenHeight);
            _scene = new SceneObject("MatchScene");
            _render = MatchRenderRig.Build(_scene);
            _director = MatchCameraRig.Build(_scene);
            // One frame starts them: the render puts on its ball and its default pose.
            Engine.Frame();
            _director.Init();
        }

        /// <summary>The pictures, with the folder made; none, with a line on the error stream, when the folder cannot be made.</summary>
        public static MatchPictures? Open(string folder, TextWriter output, TextWriter error)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"engine: the pictures folder {folder} cannot be made: {ex.Message}");
                return null;
            }
            return new MatchPictures(folder, output, error);
        }

        public void Touch(int frame, int player)
        {
            _kicker = player;
            Take(string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D6}-touch-{player}"), frame);
        }

        public void Goal(int frame) => Take(string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D6}-goal"), frame);

        // One line, not one per touch: whatever stopped a picture stops the rest.
        public void Say(string line) => _error.WriteLine("engine: " + line);

        private void Take(string name, int frame)
        {
            if (PictureFiles.Failed) return;
            Draw(name, frame);
        }

        private void Draw(string name, int frame)
        {
            _render.ApplyRenderInfo(false);
            if (MatchCameraSubjects.IsLeftSlot(_kicker))
            {
                _director.ResetCameraPositonWithPlayer(_kicker);
                _director.cameraFollowAction?.Update(ref _director.cameraSpatialData, true);
                _director.ApplySpectialStateToCamera();
            }
            string caption = name.Replace('-', ' ');

            string top = Path.Combine(_folder, name + ".png");
            // Each picture is written before its line is printed: the line tells where the picture is.
            if (!PictureFiles.Write(top, PitchPicture.Draw(_render, caption), Say) || !PictureFiles.Finish(Say)) return;
            var e = MatchRender.managedArray;
            // The camera frames only the user's side; the line names whoever has the ball, from either side.
            int at = (uint)_kicker < 2 * MatchRender.teamSize ? MatchRender.playerBase + MatchRender.playerStride * _kicker : -1;
            string kicker = at < 0 ? "no player on the ball"
                : string.Create(CultureInfo.InvariantCulture, $"{PlayerName(_kicker)} at ({e[at]:F2}, {e[at + 1]:F2}, {e[at + 2]:F2})");
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[frame {frame:D6}] picture {top}: {kicker}, ball at ({e[0]:F2}, {e[1]:F2}, {e[2]:F2})"));

            string camera = Path.Combine(_folder, name + "-camera.png");
            if (!PictureFiles.Write(camera, CameraPicture.Draw(_director.camera, _render, caption), Say) || !PictureFiles.Finish(Say)) return;
            string ball = _render.ball is { } b && CameraPicture.ToPixel(_director, b.position) is { } pixel
                ? string.Create(CultureInfo.InvariantCulture, $"ball at pixel ({pixel.X:F1}, {pixel.Y:F1})")
                : "ball behind the camera";
            _output.WriteLine($"[frame {frame:D6}] picture {camera}: {ball}");
        }

        public void Dispose()
        {
            EngineObject.DestroyImmediate(_scene);
            Log.MessageReceived -= _onLog;
            DataManager.lookOnly = false;
        }
    }
}
