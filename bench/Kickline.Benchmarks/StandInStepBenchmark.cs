using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kickline.Platform;
using Kickline.StandIn;
using Kickline.StandIn.Native;

namespace Kickline.Benchmarks;

/// <summary>
/// One engine step of the stand-in through its export, with all 22 players on the pitch and a long ball in
/// flight (receiver running, keeper covering, an opponent pressing). Each invocation first puts the engine
/// back to the same moment of the flight, a plain copy of its state, so every measured step is alike.
/// </summary>
[MemoryDiagnoser]
public unsafe class StandInStepBenchmark
{
    private delegate* unmanaged[Cdecl]<int> _step;
    private float* _render;
    private Kickline.StandIn.Engine.MatchEngine.Snapshot _inFlight;

    [GlobalSetup]
    public void Setup()
    {
        StandInModules.RegisterAll();
        StandInModules.ResetEngine();
        _render = (float*)NativeMemory.AllocZeroed(1306 * sizeof(float));

        var initLog = (delegate* unmanaged[Cdecl]<nint, void>)NativeModules.Resolve(StandInModules.EngineModule, "InitLogDelegate");
        var initMessage = (delegate* unmanaged[Cdecl]<nint, void>)NativeModules.Resolve(StandInModules.EngineModule, "InitMessageDelegate");
        var setRender = (delegate* unmanaged[Cdecl]<float*, float*, void>)NativeModules.Resolve(StandInModules.EngineModule, "SetRenderInfoPtr");
        var reset = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int>)NativeModules.Resolve(StandInModules.EngineModule, "ResetEngine");
        var kick = (delegate* unmanaged[Cdecl]<int, int, NativeVec3, float, float, float, int>)NativeModules.Resolve(StandInModules.EngineModule, "SetTouchBallVector");
        _step = (delegate* unmanaged[Cdecl]<int>)NativeModules.Resolve(StandInModules.EngineModule, "StepEngine");

        initLog((nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&IgnoreLog);
        initMessage((nint)(delegate* unmanaged[Cdecl]<int, byte*, int, Reply>)&IgnoreMessage);
        setRender(_render, null);

        // No data folder is given, so the piece is the default kick-off: both full sides in formation.
        byte* level = stackalloc byte[] { (byte)'1', 0 };
        reset(level, 0, 1, 0);
        _step();
        var direction = Vector3.Normalize(new Vector3(1f, 0.15f, 0.3f));
        kick(9, 0, new NativeVec3(direction.X, direction.Y, direction.Z), 40f, 0.2f, 0.5f);
        for (int i = 0; i < 10; i++) _step();
        _inFlight = EngineExports.Engine.TakeSnapshot();
    }

    [Benchmark]
    public int StepEngine()
    {
        EngineExports.Engine.RestoreSnapshot(in _inFlight);
        return _step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StandInModules.ResetEngine();
        NativeMemory.Free(_render);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Reply
    {
        public nint Pointer;
        public ulong Size;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreLog(byte* message, int length)
    {
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static Reply IgnoreMessage(int module, byte* message, int length) => default;
}
