namespace Kickline.Platform;

/// <summary>
/// Work that only a picture needs (a limb laid where its joint now is, a shadow disc put on its box, an aid's
/// mesh bent to its material): a frame without a picture leaves it undone, and every camera's
/// <see cref="Camera.Render"/> has it done first, from the scene as the frame left it. It must depend on that
/// scene alone, never on the frames between two pictures, so that a picture shows what laying it every frame
/// would have shown.
/// </summary>
public interface IPictureLayout
{
    /// <summary>Lays what this component draws for the picture about to be taken.</summary>
    void LayForPicture();
}

public sealed partial class Camera
{
    /// <summary>
    /// Has every enabled <see cref="IPictureLayout"/> behaviour on an active object lay its part, in the order
    /// the behaviours were made; one that fails is logged and the rest still lay theirs.
    /// </summary>
    public static void LayScene()
    {
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not IPictureLayout lay || all[i] is not Behaviour { isActiveAndEnabled: true } b || !IsAlive(b)) continue;
            try { lay.LayForPicture(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
