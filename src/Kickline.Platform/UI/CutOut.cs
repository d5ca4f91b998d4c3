namespace Kickline.Platform;

/// <summary>
/// Marks a component whose graphic is a dimming mask with holes in it: the canvas picture draws the graphic on its
/// object with the rectangle of every shown <see cref="ICutOut"/> left out, so that what lies under the mask shows
/// through there undimmed (a phone does the same with a stencil).
/// </summary>
public interface ICutOutMask { }

/// <summary>Marks a component whose object's rectangle is a hole in every <see cref="ICutOutMask"/> graphic of the picture.</summary>
public interface ICutOut { }
