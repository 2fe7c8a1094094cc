using Engine;

namespace ZoltKit;

/// <summary>Binds generated code to a panel's object template written at <paramref name="filePath"/>.</summary>
public delegate void ScriptKitCodeBind(SceneObject prefab, string filePath);
