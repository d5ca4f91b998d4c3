namespace Kickline.Platform;

/// <summary>
/// The base of the marks that tell an inspector how to show a field. The engine itself never reads them;
/// they are metadata for editor-side or debug tools, found by reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyMarkAttribute : Attribute
{
}
