/*
 * Carries the settings of a generated view as plain fields, and reports the same template name for
 * every instance.
 */
using Engine;

namespace ZoltKit;

/// <summary>Marks the root of a view to generate.</summary>
public class ViewController : Component, IBindGroup
{
    public string Namespace = string.Empty;

    /// <summary>
    /// Null until set, whereas the other text settings start empty.
    /// </summary>
    public string? ScriptName;

    public string ScriptsFolder = string.Empty;

    public bool GeneratePrefab;

    public string PrefabFolder = string.Empty;

    public string ArchitectureFullTypeName = string.Empty;

    public string TemplateName => "ViewController";
}
