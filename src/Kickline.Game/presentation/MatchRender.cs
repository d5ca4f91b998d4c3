using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kickline.Game;

/// <summary>
/// Draws the ball and the 22 players from the floats that the match engine writes each step. This file
/// holds the buffer itself and hands its address to the engine; applying it to the scene lives beside it.
/// </summary>
public partial class MatchRender : SceneSingleton<MatchRender>
{
    /// <summary>Floats in the render buffer: the ball (3 + 4), 22 players of 59, and the net-touch flag.</summary>
    public const int renderBufferLength = 1306;

    /// <summary>
    /// The render buffer. The engine keeps its address for the whole run and writes it from the engine
    /// thread, so it is made once, pinned, and never replaced; the main thread reads it without a lock.
    /// </summary>
    public static readonly float[] managedArray = GC.AllocateArray<float>(renderBufferLength, pinned: true);

    /// <summary>Address of <see cref="managedArray"/>'s first float, once <see cref="InitNativePointer"/> has run.</summary>
    public static nint renderInfoPtr;

    /// <summary>The engine's optional debug buffer; the game never attaches one, so it stays null.</summary>
    public static nint debugInfoPtr;

    /// <summary>Hands the render buffer to the engine. Runs once, on the engine thread, during the engine's set-up.</summary>
    public static unsafe void InitNativePointer()
    {
        renderInfoPtr = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(managedArray));
        NativeMatchEngine.SetRenderInfoPtr((float*)renderInfoPtr, (float*)debugInfoPtr);
    }
}
