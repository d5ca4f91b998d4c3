using System.Text;
using EngineMessage;
using Google.Protobuf;
using Kickline.Platform;
using Kickline.StandIn.Native;
using ProtoCommon;

namespace Kickline.StandIn.Engine;

/// <summary>
/// The two callbacks the game handed over: log lines and module messages. Payloads are encoded into one
/// pinned buffer with message objects that are reused, so sending allocates nothing. Calls go out only on
/// the thread that is inside the engine at the time.
/// </summary>
internal sealed unsafe class MessageChannel
{
    private nint _message;
    private nint _log;
    private readonly byte[] _payload = GC.AllocateArray<byte>(512, pinned: true);
    private readonly byte[] _logBytes = GC.AllocateArray<byte>(2048, pinned: true);

    private readonly IntMessage _int = new();
    private readonly BoolMessage _bool = new();
    private readonly MessageTouchBallStart _touch = new();
    private readonly Vec3 _touchVector = new();
    private readonly MessagePlayerTouchBall _playerTouch = new();
    private readonly MessageBallHitGoalPost _frameHit = new();
    private readonly MessageOnTouchBall _onTouch = new();

    /// <summary>Above 0 while a callback runs.</summary>
    public int Depth { get; private set; }

    public bool CanSend => _message != 0;

    public MessageChannel()
    {
        _touch.BallToVec = _touchVector;
    }

    public void SetMessageCallback(nint callback) => _message = callback;

    public void SetLogCallback(nint callback) => _log = callback;

    public ByteMessage SendEmpty(int module) => Invoke(module, 0);

    public void SendInt(int module, int value)
    {
        _int.Content = value;
        Write(module, _int);
    }

    public void SendBool(int module, bool value)
    {
        _bool.Content = value;
        Write(module, _bool);
    }

    public void SendTouchStart(int module, in TouchStart t)
    {
        _touch.PlayerIndex = t.PlayerIndex;
        _touch.PlayerToIndex = t.PlayerToIndex;
        _touchVector.X = t.X;
        _touchVector.Y = t.Y;
        _touchVector.Z = t.Z;
        _touch.MaxPower = t.MaxPower;
        Write(module, _touch);
    }

    public void SendPlayerTouch(int stableId, int touchType)
    {
        _playerTouch.PlayerStableId = stableId;
        _playerTouch.TouchType = touchType;
        Write(Modules.PlayerTouchBall, _playerTouch);
    }

    public void SendFrameHit(int module, bool crossBar)
    {
        _frameHit.CrossBar = crossBar;
        Write(module, _frameHit);
    }

    public void SendOnTouch(bool playerHandle, int stableId, int touchType, int subType, float power)
    {
        _onTouch.PlayerHandle = playerHandle;
        _onTouch.PlayerStableId = stableId;
        _onTouch.TouchType = touchType;
        _onTouch.TouchSubType = subType;
        _onTouch.Power = power;
        Write(Modules.OnTouchBall, _onTouch);
    }

    /// <summary>
    /// A log line: to the game's log callback when it gave one, else to the platform log. Lines are
    /// encoded into a reused buffer; only a line longer than it is encoded into a fresh array.
    /// </summary>
    public void Log(string line, LogType type = LogType.Info)
    {
        if (_log == 0)
        {
            switch (type)
            {
                case LogType.Error: Kickline.Platform.Log.Error(line); break;
                case LogType.Warning: Kickline.Platform.Log.Warning(line); break;
                default: Kickline.Platform.Log.Info(line); break;
            }
            return;
        }
        byte[] bytes = _logBytes;
        int length;
        if (Encoding.UTF8.GetMaxByteCount(line.Length) <= bytes.Length) length = Encoding.UTF8.GetBytes(line, bytes);
        else
        {
            bytes = Encoding.UTF8.GetBytes(line);
            length = bytes.Length;
        }
        fixed (byte* p = bytes)
        {
            Depth++;
            try { ((delegate* unmanaged[Cdecl]<byte*, int, void>)_log)(p, length); }
            finally { Depth--; }
        }
    }

    private void Write(int module, IMessage message)
    {
        int size = message.CalculateSize();
        if (size > _payload.Length)
        {
            Log("DidereDovar: message " + module + " too large to send (" + size + " bytes)", LogType.Error);
            return;
        }
        message.WriteTo(_payload.AsSpan(0, size));
        Invoke(module, size);
    }

    private ByteMessage Invoke(int module, int size)
    {
        if (_message == 0) return default;
        fixed (byte* p = _payload)
        {
            Depth++;
            try { return ((delegate* unmanaged[Cdecl]<int, byte*, int, ByteMessage>)_message)(module, size == 0 ? null : p, size); }
            finally { Depth--; }
        }
    }
}

/// <summary>The payload of a touch start (modules 16 and 0), as plain values.</summary>
internal struct TouchStart
{
    public int PlayerIndex;
    public int PlayerToIndex;
    public float X;
    public float Y;
    public float Z;
    public float MaxPower;
}

/// <summary>The message modules the engine sends.</summary>
internal static class Modules
{
    public const int TouchBallHandle = 0;
    public const int GetStreamingPath = 1;
    public const int WaitRewind = 2;
    public const int Scored = 3;
    public const int StateRetrieve = 4;
    public const int StateApply = 5;
    public const int StateResize = 6;
    public const int ForceRender = 7;
    public const int InitCamera = 8;
    public const int NearBall = 9;
    public const int PlayerTouchBall = 10;
    public const int BallOut = 11;
    public const int BallHitGoalPost = 12;
    public const int StateRemoveAt = 13;
    public const int UpdateNet = 14;
    public const int OnTouchBall = 15;
    public const int PreTouchBallHandle = 16;
    public const int OpponentTurn = 17;
}
