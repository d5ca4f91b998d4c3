namespace Kickline.Game;

/// <summary>
/// Names the exported asset of a table class: <see cref="ConfigManager"/> loads the table from
/// "Configs/ExcelExport/" (or "Configs/ExcelExportB/") followed by this name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class ClassNameAttribute : Attribute
{
    public string className;

    public ClassNameAttribute(string className) => this.className = className;
}
